using Xunit;

namespace Felt.Engine.Tests;

/// <summary>Tests that read the process's allocation counter, which every test running beside them moves: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "process memory";
}
