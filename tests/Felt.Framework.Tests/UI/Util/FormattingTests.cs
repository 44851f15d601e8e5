/*
 * Checks the number, name, id, time and keyboard helpers that produce display text and values,
 * mostly through tables of inputs and expected results. Number formats depend on the current
 * culture, so those tests run their call inside Culture.Under, which sets a culture and restores
 * the old one afterwards. The keyboard test swaps the static KeyboardUtil.ViewReader for fixed
 * frames and also restores it. The last test calls the same helpers from a script, to show that
 * they can be reached by name there.
 */
using System.Globalization;
using Felt.Framework.Tests.Shell;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.UI.Util;

/// <summary>Runs a body under a fixed culture, since separators and decimal marks follow it.</summary>
internal static class Culture
{
    public static T Under<T>(string name, Func<T> body)
    {
        // The old culture is put back in a finally block, so a body that throws cannot leak its
        // culture into later tests on the same thread.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}

public class FormattingTests
{
    /// <summary>
    /// The second argument is a power of ten and not a count of digits: 10 keeps one decimal and
    /// 100 keeps two. 1,234,567 is 1.234567 million, cut to 1.2. Trailing zeros are dropped, so
    /// 1,000,000 gives "1M", and a negative amount is printed without a suffix.
    /// </summary>
    [Theory]
    [InlineData(1234567, 10, "1.2M")]
    [InlineData(999, 10, "999")]
    [InlineData(1999, 100, "1.99K")] // truncated, not rounded up to 2
    [InlineData(1000, 0, "1K")] // a scale of 0 counts as 1
    [InlineData(999_999, 10, "999.9K")]
    [InlineData(1_000_000, 10, "1M")]
    [InlineData(1_999_999_999, 100, "1.99B")]
    [InlineData(-5000, 10, "-5000")]
    [InlineData(long.MaxValue, 100, "9223372036.85B")] // the scale does not wrap the amount
    public void Unit_K(long num, int decimals, string expected) =>
        Assert.Equal(expected, Culture.Under("en-US", () => UnitConverter.convertUnitK(num, decimals)));

    /// <summary>
    /// This form has no K step: amounts below a million are written in full. Separators appear in
    /// 12,345 but not in 9999.
    /// </summary>
    [Theory]
    [InlineData(12345, 1, "12,345")]
    [InlineData(9999, 1, "9999")]
    [InlineData(999_999, 1, "999,999")]
    [InlineData(1_000_000, 10, "1M")]
    [InlineData(2_500_000_000, 10, "2.5B")]
    public void Unit_M(long num, int decimals, string expected) =>
        Assert.Equal(expected, Culture.Under("en-US", () => UnitConverter.convertUnitM(num, decimals)));

    /// <summary>
    /// The number of decimals follows the size: two for 1.23K and 12.34K, one for 123.4K. Digits
    /// are cut and not rounded, so 12.345 gives 12.34.
    /// </summary>
    [Theory]
    [InlineData(1234, "1.23K")]
    [InlineData(12345, "12.34K")]
    [InlineData(123456, "123.4K")]
    [InlineData(999, "999")]
    [InlineData(1230, "1.23K")] // exact decimals: no 1.22 from binary fractions
    [InlineData(1_000_000, "1M")]
    [InlineData(1_234_567_890_123, "1234B")] // no suffix past billions
    public void Unit_fixed(long num, string expected) =>
        Assert.Equal(expected, Culture.Under("en-US", () => UnitConverter.convertUnitFixed(num)));

    /// <summary>
    /// The second argument limits the digits. 1234 fits in 4 and is written whole, but with 3 it
    /// becomes 1.2K. 1,234,567 with 5 needs one division by a thousand, which leaves the four
    /// digits of 1,235K.
    /// </summary>
    [Theory]
    [InlineData(1234, 3, "1.2K")]
    [InlineData(123456, 4, "123K")]
    [InlineData(1234, 4, "1,234")]
    [InlineData(1299, 3, "1.3K")] // this form rounds
    [InlineData(1_234_567, 5, "1,235K")]
    [InlineData(123_456_789_012_345, 4, "123,457B")] // past billions the rest stays in B
    public void Unit_length_limit(long num, int most, string expected) =>
        Assert.Equal(expected, Culture.Under("en-US", () => UnitConverter.convertUnitLengthLimit(num, most)));

    [Fact]
    public void Separators_and_decimal_marks_follow_the_culture()
    {
        Assert.Equal("12.345", Culture.Under("de-DE", () => UnitConverter.convertUnitFull(12345)));
        Assert.Equal("1,2M", Culture.Under("de-DE", () => UnitConverter.convertUnitK(1234567, 10)));
    }

    /// <summary>
    /// The three dots count towards the limit: with 8 there is room for 5 characters of the name. A
    /// limit of 2 still returns the dots, which is longer than the limit. The emoji takes two
    /// UTF-16 units, the fifth and sixth, so the cut moves back to 4.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 8, "abcde...")]
    [InlineData("abcdefgh", 8, "abcdefgh")]
    [InlineData("abcdefghij", 2, "...")] // no room for any of the name
    [InlineData("abcd\U0001F600xyz", 8, "abcd...")] // the emoji is not cut in half
    public void Name_limit(string name, int limit, string expected) =>
        Assert.Equal(expected, UnitConverter.transNameLimit(name, limit));

    /// <summary>
    /// An unlisted id such as 8641 and a null both fall back to 1, the same value that 8601 gives.
    /// </summary>
    [Theory]
    [InlineData("8601", 1)]
    [InlineData("8611", 2)]
    [InlineData("8621", 3)]
    [InlineData("8631", 4)]
    [InlineData("8641", 1)]
    [InlineData(null, 1)]
    public void Trophy_ids(string? ring, int expected) => Assert.Equal(expected, UnitConverter.tranTrophyId(ring));

    /// <summary>
    /// Different indexes can share a card, as 1 and 7 do. Both 0 and 16, just outside the range 1
    /// to 15, give item_8011.
    /// </summary>
    [Theory]
    [InlineData(1, "item_8012")]
    [InlineData(6, "item_8016")]
    [InlineData(7, "item_8012")]
    [InlineData(15, "item_8026")]
    [InlineData(0, "item_8011")]
    [InlineData(16, "item_8011")]
    public void Mega_card_ids(int index, string expected) => Assert.Equal(expected, UnitConverter.transMegaCardId(index));

    [Fact]
    public void Epoch_times_round_trip_through_local_dates()
    {
        // The expected value is worked out from the machine's own time zone, so the test passes
        // wherever it runs.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local), TimeUtil.GetDateTimeFromSeconds(0));
        var d = TimeUtil.GetDateTimeFromSeconds(1_709_294_400);
        Assert.Equal(1_709_294_400, TimeUtil.GetSecondsFromDateTime(d));
        Assert.Equal(1_709_294_400_123, TimeUtil.GetMillisecondsFromDateTime(TimeUtil.GetDateTimeFromMilliseconds(1_709_294_400_123)));
        Assert.Equal(2, TimeUtil.GetSecondsFromDateTime(TimeUtil.GetDateTimeFromMilliseconds(1_500))); // nearest, half away from zero
        // 3723 seconds are 3600 + 120 + 3, one hour, two minutes and three seconds.
        Assert.Equal("01:02:03", TimeSpan.FromSeconds(3723).ToString(TimeUtil.HHMMSS, CultureInfo.InvariantCulture));
    }

    [Theory]
    // Winter in London is UTC, summer UTC+1; New York is UTC-5 in winter and UTC-4 in summer.
    [InlineData("Europe/London", 1_736_942_400L, "2025-01-15 12:00:00")]
    [InlineData("Europe/London", 1_752_580_800L, "2025-07-15 13:00:00")]
    [InlineData("America/New_York", 1_736_942_400L, "2025-01-15 07:00:00")]
    [InlineData("America/New_York", 1_752_580_800L, "2025-07-15 08:00:00")]
    public void Local_times_use_the_offset_of_the_instant(string zoneId, long seconds, string wall)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        // The same instant is tried in winter and summer, which would catch code that applies the
        // zone's base offset, or today's offset, to every date.
        var local = TimeUtil.FromMilliseconds(seconds * 1000.0, zone);
        Assert.Equal(wall, local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Assert.Equal(seconds * 1000.0, TimeUtil.ToMilliseconds(local, zone));
        // DateTime.UnixEpoch is marked as UTC and AddSeconds keeps that mark, so the value must be
        // taken as an instant and not as wall time in the zone. Otherwise London in July would
        // come out an hour off.
        Assert.Equal(seconds * 1000.0, TimeUtil.ToMilliseconds(DateTime.UnixEpoch.AddSeconds(seconds), zone));
    }

    [Fact]
    public void Wall_times_a_clock_change_skips_or_repeats_still_convert()
    {
        // In both cases the answer equals 01:30 UTC. For the repeated hour the earlier, summer
        // time reading would be 3,600,000 milliseconds less.
        var london = TimeZoneInfo.FindSystemTimeZoneById("Europe/London");
        // 01:30 on 30 March 2025 does not exist in London (01:00 -> 02:00): read as UTC.
        Assert.Equal(1_743_298_200_000.0, TimeUtil.ToMilliseconds(new DateTime(2025, 3, 30, 1, 30, 0), london));
        // 01:30 on 26 October 2025 happens twice: the standard (second) one.
        Assert.Equal(1_761_442_200_000.0, TimeUtil.ToMilliseconds(new DateTime(2025, 10, 26, 1, 30, 0), london));
    }

    [Fact]
    public void Keyboard_share_of_the_screen()
    {
        var saved = KeyboardUtil.ViewReader;
        try
        {
            // Read before ViewReader is replaced: the reader in place at the start yields no frame
            // size, and the helpers answer with zeros and "no size" instead of dividing by zero.
            Assert.Equal((0f, 0f, "no size"), (KeyboardUtil.GetKeyboardProportion(), KeyboardUtil.GetKeyboardProportionForHorizontalGame(), KeyboardUtil.GetKeyboardSizeStr()));

            // Portrait 1080 x 2400 with 720 px of keyboard; landscape 2400 x 1080 with 540 px.
            KeyboardUtil.ViewReader = () => new PlayerViewFrame(1080, 2400, 1080, 1680);
            // The share is the hidden height over the full height: (2400 - 1680) / 2400 = 0.3, and
            // in landscape (1080 - 540) / 1080 = 0.5. The size text puts each height before its
            // width.
            Assert.Equal(0.3f, KeyboardUtil.GetKeyboardProportion(), 5);
            Assert.Equal("2400-1080-1680-1080", KeyboardUtil.GetKeyboardSizeStr());
            KeyboardUtil.ViewReader = () => new PlayerViewFrame(2400, 1080, 2400, 540);
            Assert.Equal(0.5f, KeyboardUtil.GetKeyboardProportionForHorizontalGame(), 5);

            // A failing reader is not hidden behind a zero share; its exception reaches the
            // caller.
            KeyboardUtil.ViewReader = () => throw new InvalidOperationException("view gone");
            Assert.Throws<InvalidOperationException>(() => KeyboardUtil.GetKeyboardProportion());
        }
        finally { KeyboardUtil.ViewReader = saved; }
    }

    [Fact]
    public void Scripts_reach_the_formatters_through_CS()
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", "Main = {}\nfunction Main.Entry() end");
        w.Host();
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal("1.2M", w.Eval("CS.Framework.UnitConverter.convertUnitK(1234567, 10)"));
            Assert.Equal("abcde...", w.Eval("CS.Framework.UnitConverter.transNameLimit('abcdefghij', 8)"));
            // Relies on the reader that the keyboard test restores. Tests of one class run one
            // after another in xUnit, so the two do not overlap.
            Assert.Equal("no size", w.Eval("CS.Framework.KeyboardUtil.GetKeyboardSizeStr()"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
