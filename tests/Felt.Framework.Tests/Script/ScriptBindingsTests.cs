using Felt.Tests.Shared;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>The bindings generated for the shipped allow-list resolve what reflection would resolve.</summary>
public sealed class ScriptBindingsTests
{
    [Fact]
    public void Every_generated_member_of_the_allow_list_matches_reflection()
    {
        ReflectedShapes.AssertMatch(ScriptTypes.Bindings, ScriptTypes.Exposed);
    }
}
