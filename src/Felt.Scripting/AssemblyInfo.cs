using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Felt.Scripting.Tests")]
