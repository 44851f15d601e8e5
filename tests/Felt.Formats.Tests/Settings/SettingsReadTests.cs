/*
 * Checks how SettingsShape.Read turns JSON text into settings records. The nested records carry
 * distinctive defaults, so a test can tell a value that came from the file from one that was left
 * alone. A file that fits gives an object and a null problem; one that does not fit gives null and
 * a message naming what is wrong.
 */
using System.Text.Json.Nodes;
using Felt.Formats.Settings;
using Xunit;

namespace Felt.Formats.Tests.Settings;

public class SettingsReadTests
{
    public sealed record Table
    {
        public string Name { get; init; } = "t";
        public int Seats { get; init; } = 9;
    }

    public sealed record Inner
    {
        public float Scale { get; init; } = 1.5f;
        public long Limit { get; init; } = 42;
        public IReadOnlyList<string> Names { get; init; } = ["a", "b"];
    }

    /// <summary>
    /// Covers the member kinds under test: text, whole number, nullable flag, array, nested record,
    /// list of records and free JSON. Tables defaults to one entry, so an empty list in the file
    /// can be told from a missing key.
    /// </summary>
    public sealed record Root
    {
        public string Title { get; init; } = "Felt";
        public int Port { get; init; } = 27180;
        public bool? Mode { get; init; }
        public double[] Weights { get; init; } = [0.5];
        public Inner Inner { get; init; } = new();
        public IReadOnlyList<Table> Tables { get; init; } = [new Table()];
        public JsonNode? Flags { get; init; } = JsonValue.Create(0);
    }

    [Fact]
    public void Keys_left_out_keep_their_defaults_at_every_depth_and_keys_match_in_any_case()
    {
        // The text also holds a comment and a trailing comma, which strict JSON forbids and the
        // reader must accept.
        var read = SettingsShape.Read<Root>("""
            // by hand
            { "port": 1, "inner": { "limit": 7 }, "MODE": true, "tables": [ { "seats": 6 } ], }
            """, out var problem);

        Assert.Null(problem);
        Assert.NotNull(read);
        Assert.Equal(("Felt", 1, true), (read.Title, read.Port, read.Mode));
        Assert.Equal([0.5], read.Weights);
        Assert.Equal((1.5f, 7L), (read.Inner.Scale, read.Inner.Limit));
        Assert.Equal(["a", "b"], read.Inner.Names);
        // Records compare by value, so this also proves that Name kept its default "t" inside a
        // list element.
        Assert.Equal(new Table { Seats = 6 }, Assert.Single(read.Tables));
        Assert.Equal(0, read.Flags!.GetValue<int>());
    }

    [Fact]
    public void Every_kind_of_member_takes_what_the_file_gives()
    {
        var read = SettingsShape.Read<Root>("""
            { "title": "x", "mode": null, "weights": [1, 2.5], "inner": { "scale": 2, "names": [] },
              "tables": [], "flags": { "a": [1, "b"] } }
            """, out var problem);

        Assert.Null(problem);
        // Mode is null by default too, so this shows that an explicit null is accepted without a
        // problem being reported.
        Assert.Equal(("x", (bool?)null), (read!.Title, read.Mode));
        Assert.Equal([1, 2.5], read.Weights);
        Assert.Equal(2f, read.Inner.Scale);
        Assert.Empty(read.Inner.Names);
        Assert.Empty(read.Tables);
        Assert.Equal("""{"a":[1,"b"]}""", read.Flags!.ToJsonString());
    }

    /// <summary>
    /// 3000000000 is a whole number but exceeds the int maximum of 2147483647, and 1e300 is beyond
    /// the range of float. Both must be reported, not wrapped or turned into infinity.
    /// </summary>
    [Theory]
    [InlineData("""{ "port": "1" }""", "port must be a whole number, not the text \"1\"")]
    [InlineData("""{ "prot": 1 }""", "unknown key 'prot' (did you mean 'port'?)")]
    [InlineData("""{ "port": 3000000000 }""", "port must be a whole number, not the number 3000000000")]
    [InlineData("""{ "inner": { "scale": 1e300 } }""", "a number in it is out of range")]
    [InlineData("""[]""", "it must hold one JSON object, not a list")]
    [InlineData("""{ "port": 1""", "it is not valid JSON")]
    public void A_file_that_does_not_fit_gives_the_problem_and_no_settings(string json, string problem)
    {
        Assert.Null(SettingsShape.Read<Root>(json, out var found));
        Assert.Contains(problem, found);
    }
}
