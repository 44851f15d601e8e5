/*
 * Checks how TypeNames turns a type name into a data asset or component type. The small types
 * declared first serve as targets for the lookups, and the theories pair a name with the type
 * expected, where null means no match. A name of the wrong kind, such as a behaviour asked for as
 * a data asset, also gives null.
 */
using Xunit;

namespace Felt.Engine.Tests.Templates.Lookup
{
    public sealed class LookupRecord : DataAsset;
    public sealed class TwinRecord : DataAsset;
    public sealed class LookupBehaviour : Behaviour;
}

namespace Felt.Engine.Tests.Templates.Other
{
    // Shares its simple name with a record above, so the simple name alone is ambiguous.
    public sealed class TwinRecord : DataAsset;
}

namespace Felt.Engine.Tests.Templates
{
    public class TypeNameTests
    {
        [Theory]
        [InlineData("Felt.Engine.Tests.Templates.Lookup.LookupRecord", typeof(Lookup.LookupRecord))]
        [InlineData("LookupRecord", typeof(Lookup.LookupRecord))]
        [InlineData("Felt.Engine.Tests.Templates.Other.TwinRecord", typeof(Other.TwinRecord))]
        [InlineData("TwinRecord", null)]
        [InlineData("Felt.Engine.Tests.Templates.Lookup.LookupBehaviour", null)]
        [InlineData("System.String", null)]
        [InlineData("String", null)]
        [InlineData("NoSuchRecord", null)]
        public void A_data_asset_type_is_found_by_full_name_or_by_a_simple_name_only_one_type_has(string name, Type? expected) =>
            Assert.Equal(expected, TypeNames.FindDataAsset(name));

        /// <summary>
        /// Simple names give null here, although the data asset lookup above accepts LookupRecord
        /// by its simple name.
        /// </summary>
        [Theory]
        [InlineData("Felt.Engine.Tests.Templates.Lookup.LookupBehaviour", typeof(Lookup.LookupBehaviour))]
        [InlineData("LookupBehaviour", null)]
        [InlineData("Felt.Engine.Tests.Templates.Lookup.LookupRecord", null)]
        public void A_component_type_is_found_by_full_name_only(string name, Type? expected) =>
            Assert.Equal(expected, TypeNames.FindComponent(name));
    }
}
