/*
 * Exercises the static helpers that scripts reach by name or through extension classes: setting
 * hall values, text and version queries, image conversion, transforms, null tests and button
 * clearing. A ShellWorld is built before each test because several helpers need a running engine,
 * its Preferences or its log. HallConfig is static, so its values would carry over from one test
 * to the next if the constructor did not reset them. TestClickable at the top stands in for a
 * button in the last test.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Games.Hall;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

/// <summary>
/// Counts the calls that reach StoredHandler. The stored listener names that method as text, so
/// nameof keeps the two in step if it is renamed.
/// </summary>
public sealed class TestClickable : Behaviour, IClickEventSource
{
    public ClickEvent OnClick { get; } = new();
    public int StoredClicks;
    public void StoredHandler() => StoredClicks++;
}

public class ScriptUtilityTests : IDisposable
{
    private readonly ShellWorld _w = new();

    /// <summary>
    /// The field initialiser has already started the world when this body runs, and xUnit builds a
    /// new instance for each test case.
    /// </summary>
    public ScriptUtilityTests()
    {
        HallConfig.CurGameId = HallConfig.intentGameId = HallConfig.GameId;
        HallConfig.UserFeatureValue = null;
        HallConfig.LVersion = "";
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Hall_state_is_set_by_name_and_other_names_do_nothing()
    {
        Assert.Null(CallCSUtils.LuaCallCSFun("curGameID", "12"));
        CallCSUtils.LuaCallCSFun("intentGameId", "7");
        CallCSUtils.LuaCallCSFun("setLVersion", "1.2.3");
        // intentGame is accepted as a JSON string here and as a number further down; both end up
        // as an integer in Preferences.
        CallCSUtils.LuaCallCSFun("userFeature", """{"intentGame":"3","vip":true}""");
        // An unhandled name must neither throw nor disturb the values set above, which the next
        // assertion checks together.
        CallCSUtils.LuaCallCSFun("setBindMainRedPoint", "whatever");
        Assert.Equal((12, 7, "1.2.3"), (HallConfig.CurGameId, HallConfig.intentGameId, HallConfig.LVersion));
        Assert.True((bool)HallConfig.UserFeatureValue!["vip"]!);
        Assert.Equal(3, Preferences.GetInt("UserInitGameId"));

        CallCSUtils.LuaCallCSFun("userFeature", """{"intentGame":5}""");
        Assert.Equal(5, Preferences.GetInt("UserInitGameId"));
        Assert.Throws<FormatException>(() => CallCSUtils.LuaCallCSFun("curGameID", "twelve"));
    }

    /// <summary>
    /// U+1F600 is the surrogate pair D83D DE00, so it comes out as both units in hex inside one
    /// pair of brackets. The count is returned as text and is negative for the emoji case.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text", "10")]
    [InlineData("a\U0001F600b", "a[D83DDE00]b", "-7")]
    [InlineData("e\u0301", "e\u0301", "2")] // a combining mark stays with its letter
    [InlineData("", "", "0")]
    public void Emoji_are_written_as_their_code_units(string text, string decoded, string count)
    {
        Assert.Equal(decoded, CallCSUtils.GetEmojiDecode(text));
        Assert.Equal(count, CallCSUtils.GetEmojiDecodeCharCount(text));
    }

    [Fact]
    public void Versions_urls_and_images()
    {
        Assert.Equal("5.319", CallCSUtils.GetAppVersion());
        Assert.Equal("3.193", CallCSUtils.GetVersionName());
        Assert.Equal("E10ADC3949BA59ABBE56E057F20F883E", CallCSUtils.GetStringMD5("123456"));
        CallCSUtils.ApplicationOpenUrl("");
        Assert.Equal(["ApplicationOpenUrl url is null or empty"], _w.Errors);

        var texture = new Texture(2, 2);
        texture.SetPixel(1, 0, new Color32(255, 0, 0));
        var png = CallCSUtils.Texture2DToPNG(texture);
        // The 8 by 8 passed in does not survive: the size stored in the PNG, 2 by 2, wins.
        var copy = CallCSUtils.GetTexture2DByBytes(png, 8, 8);
        Assert.Equal((2, 2, new Color32(255, 0, 0)), (copy.Width, copy.Height, copy.GetPixel(1, 0)));
        var sprite = CallCSUtils.GetSpriteByTexture2D(copy);
        Assert.Equal((Vector2.Zero, 2f), (sprite.Pivot, sprite.Rect.Width));
        Assert.Null(CallCSUtils.GetSplashViewSprite(10, 10));
    }

    [Fact]
    public void Null_tests_transforms_and_click_clearing()
    {
        var o = new SceneObject("o");
        Assert.True(XAdapter.IsNull(null));
        Assert.False(XAdapter.IsNull(o));
        Assert.False(XAdapter.IsNull("text"));

        XTransformExtension.SetPositionAndRotation(o.Transform, 1, 2, 3, 0, 90, 0);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 3);
        XTransformExtension.SetLocalPosition(o.Transform, 4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), o.Transform.LocalPosition);

        var button = o.AddComponent<TestClickable>();
        button.OnClick.AddStored(new PersistentListener { Target = button, Method = nameof(TestClickable.StoredHandler) });
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        XButtonExtension.ClearOnClick(button);
        button.OnClick.Invoke();
        // The test calls Invoke once yet expects 2 from the stored handler and 0 from the runtime
        // one. The stored listener outlives the clearing and runs one extra time, while the
        // runtime listener is gone before it can run at all.
        Assert.Equal((2, 0), (button.StoredClicks, runtime));

        EngineObject.DestroyNow(o);
        // The C# reference is still non-null here; a destroyed engine object has to count as null
        // too.
        Assert.True(XAdapter.IsNull(o));
    }
}
