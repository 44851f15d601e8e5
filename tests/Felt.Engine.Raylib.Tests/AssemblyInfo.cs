// One window per process: every window test shares one fixture and runs one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Felt.Engine.Raylib.Tests;

/// <summary>The window tests: one window (and one private X server) for the whole run.</summary>
[Xunit.CollectionDefinition(Name)]
public sealed class WindowCollection : Xunit.ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
