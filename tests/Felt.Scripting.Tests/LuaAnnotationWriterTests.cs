/*
 * Checks the Lua annotation text that LuaAnnotationWriter produces for CLR types. Seat and Table
 * are samples: the tests pass them as typeof and never call their members, so only the
 * declarations matter, not the bodies. Two tests compare whole outputs literally, which makes the
 * names and types in Seat part of the expected text. The last one joins the results of Write,
 * WriteRoot and WriteReferenced, because only together do they have to declare each CS name they
 * use.
 */
using Felt.Scripting.Annotations;
using Felt.Scripting.Tests.Fixtures;
using Xunit;

namespace Felt.Scripting.Tests.Annotated
{
    public class Seat
    {
        public Seat(int number, string? player = null)
        {
            Number = number;
            Player = player;
        }

        public static int Capacity = 9;

        public int Number { get; }

        public string? Player { get; set; }

        /// <summary>
        /// A nullable value type keeps its question mark in the expected text (Suit?), while the
        /// nullable reference type of Player comes out as plain string.
        /// </summary>
        public Suit? Lucky { get; set; }

        public bool Sit(string player, float buyIn) => true;

        /// <summary>
        /// Being static, it is expected with a dot (Seat.Find), where instance methods take a colon
        /// and so an implicit self.
        /// </summary>
        public static Seat? Find(int number) => null;

        public void Stand() { }

        /// <summary>
        /// Both overloads share one Lua function: the parameterless one gives the function line,
        /// this one an overload line with self spelled out. Since end is a Lua keyword, the
        /// parameter becomes end_.
        /// </summary>
        public void Stand(bool end) { }

        /// <summary>
        /// The out parameter leaves the Lua parameter list and returns as a second result, named
        /// chips, after the boolean.
        /// </summary>
        public bool TryChips(out long chips, Action<Suit> changed)
        {
            chips = 0;
            return false;
        }
    }

    /// <summary>Mentions types scripts get as values but do not reach through CS.</summary>
    public class Table
    {
        public System.Numerics.Vector2 Centre;
        public List<Seat> Seats { get; } = [];
        public Type Kind => typeof(Table);
        public System.IO.FileAccess Access { get; set; }
        public (Seat, int) Best() => (new Seat(0), 0);
    }
}

namespace Felt.Scripting.Tests
{
    public class LuaAnnotationWriterTests
    {
        [Fact]
        public void A_class_is_written_with_fields_constructors_and_typed_methods()
        {
            // The blank line before the closing quotes gives the expected text its final newline.
            string expected = """
                ---@meta

                ---@class CS.Felt.Scripting.Tests.Annotated.Seat
                ---@overload fun(number: integer, player?: string): CS.Felt.Scripting.Tests.Annotated.Seat
                ---@field Capacity integer
                ---@field Number integer
                ---@field Player string
                ---@field Lucky CS.Felt.Scripting.Tests.Fixtures.Suit?
                local Seat = {}

                ---@param player string
                ---@param buyIn number
                ---@return boolean
                function Seat:Sit(player, buyIn) end

                ---@param number integer
                ---@return CS.Felt.Scripting.Tests.Annotated.Seat
                function Seat.Find(number) end

                ---@overload fun(self: CS.Felt.Scripting.Tests.Annotated.Seat, end_: boolean)
                function Seat:Stand() end

                ---@param changed fun(obj: CS.Felt.Scripting.Tests.Fixtures.Suit)
                ---@return boolean
                ---@return integer chips
                function Seat:TryChips(changed) end

                CS.Felt.Scripting.Tests.Annotated.Seat = Seat

                """;
            Assert.Equal(expected, LuaAnnotationWriter.Write(typeof(Annotated.Seat)));
        }

        [Fact]
        public void An_enumeration_is_a_table_of_integers_and_the_root_declares_the_namespaces()
        {
            Assert.Equal("""
                ---@meta

                ---@enum CS.Felt.Scripting.Tests.Fixtures.Suit
                CS.Felt.Scripting.Tests.Fixtures.Suit = {
                    Clubs = 0,
                    Diamonds = 1,
                    Hearts = 5,
                    Spades = 6,
                }

                """, LuaAnnotationWriter.Write(typeof(Suit)));
            // Parents must come before children, since Lua cannot assign CS.Felt.Scripting while
            // CS.Felt is nil. The nested Card.Face adds no table for Card.
            Assert.Equal("""
                ---@meta

                ---@class CS
                CS = {}
                CS.Felt = {}
                CS.Felt.Scripting = {}
                CS.Felt.Scripting.Tests = {}
                CS.Felt.Scripting.Tests.Fixtures = {}

                """, LuaAnnotationWriter.WriteRoot([typeof(Suit), typeof(Card.Face)]));
        }

        [Fact]
        public void Every_type_an_annotation_names_is_declared()
        {
            Type[] given = [typeof(Annotated.Seat), typeof(Annotated.Table), typeof(Suit)];
            string all = string.Concat(given.Select(LuaAnnotationWriter.Write)) + LuaAnnotationWriter.WriteRoot(given)
                + LuaAnnotationWriter.WriteReferenced(given);

            // A name counts as declared by a class or enum annotation, or by a line such as
            // "CS.Felt = {}"; Multiline lets ^ match at each line start.
            var declared = System.Text.RegularExpressions.Regex.Matches(all, @"---@(?:class|enum) (CS[\w.]*)").Select(m => m.Groups[1].Value)
                .Concat(System.Text.RegularExpressions.Regex.Matches(all, @"^(CS[\w.]*) = \{\}", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value))
                .ToHashSet();
            // The closing \w keeps a trailing dot out of the name, and "Suit?" is cut before its
            // question mark.
            var named = System.Text.RegularExpressions.Regex.Matches(all, @"CS\.[\w.]*\w").Select(m => m.Value).ToHashSet();

            // Comparing with an empty array, rather than asserting a boolean, makes a failure
            // print the undeclared names.
            Assert.Equal([], named.Where(n => !declared.Contains(n)).Order().ToArray());
            // Values keep their data members for completion; the enum a property mentions is written whole.
            Assert.Contains("---@class CS.System.Numerics.Vector2\n---@field X number\n---@field Y number\n", LuaAnnotationWriter.WriteReferenced(given));
            Assert.Contains("---@enum CS.System.IO.FileAccess", LuaAnnotationWriter.WriteReferenced(given));
            Assert.DoesNotContain("CS.System.Void", all);
        }
    }
}
