using System.Text.RegularExpressions;
using Felt.Content.Bundles;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Felt.Scripting;
using Framework.Managers.AudioManagers;
using Framework.UI;
using GameManager;
using Xunit;

namespace Felt.Framework.Tests.Guide;

/// <summary>
/// The screen of docs/SCRIPTING.md, built from the page's own blocks as a new author would build it:
/// its templates through the content build into bundles, its Lua in the real interpreter over the
/// game's window stack, its button pressed with the pointer through the event system.
/// </summary>
public sealed partial class GuideExampleTests : IDisposable
{
    private static readonly string Repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    private readonly ShellWorld _shell = new(delta: 0.02, openLog: true);
    private readonly ScriptEnvironment _env;

    public GuideExampleTests()
    {
        var blocks = GuideBlocks(File.ReadAllText(Path.Combine(Repo, "docs", "SCRIPTING.md")));
        var source = Path.Combine(_shell.Root, "source");
        foreach (var (target, text) in blocks)
        {
            if (!target.StartsWith("content/templates/", StringComparison.Ordinal)) continue;
            var path = Path.Combine(source, target["content/".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        // The checkout's bundle list with the guide's line added, over the shipped click sound.
        Directory.CreateDirectory(Path.Combine(source, "sounds"));
        File.Copy(Path.Combine(Repo, "content", "sounds", "click.wav"), Path.Combine(source, "sounds", "click.wav"));
        File.WriteAllText(Path.Combine(source, BundleBuild.ProjectFile),
            "{ \"platform\": \"Android\", \"bundles\": {\n" + blocks["bundles"] + "\n}, \"resources\": { \"Audio/click\": \"sounds/click.wav\" } }");
        var pack = Path.Combine(_shell.PackagedPath, BundlesCommand.ResourcePackName);
        new BundleBuild(source, null).Write(_shell.PackagedPath, pack);

        // The asset and sound services as the client brings them up before the scripts start (the
        // bundle manager is left to the guide's script, as the client leaves it).
        Assert.True(BuiltInResources.Mount(pack));
        ResourceManager.ResetForTests();
        AudioManager.CreateAudioManager();
        AudioManager.Instance!.Initialize();
        UILabel.DefaultFont = UILabel.DefaultFont ?? Font.FromTrueType("DejaVuSans", File.ReadAllBytes(Path.Combine(Repo, "content", "fonts", "DejaVuSans.ttf")));

        _env = new ScriptEnvironment(new ScriptEnvironmentOptions { ExposedTypes = XFramework.ScriptTypes.Exposed, Bindings = XFramework.ScriptTypes.Bindings, DevelopmentMode = true });
        // Modules by name, as the script loader finds them in the content tree: the guide's own, else the checkout's.
        _env.AddModuleLoader((ref string name) =>
        {
            var relative = "content/lua/" + name.Replace('.', '/') + ".lua";
            if (blocks.TryGetValue(relative, out var text)) return System.Text.Encoding.UTF8.GetBytes(text);
            var path = Path.Combine(Repo, relative);
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
        // What Core.Main's Entry sets up before the game's screens.
        _env.Run("""
            XFramework = XFramework or {}
            XFramework.Messager = require("XFramework.Messager")
            XFramework.WindowStack = require("XFramework.WindowStack")
            """, "Core.Main");
        _env.Run(blocks["start"], "guide start");
    }

    public void Dispose()
    {
        _env.Dispose();
        AudioManager.Instance?.Deinitialize();
        ResourceManager.Instance!.Deinitialize();
        BuiltInResources.UnmountAll();
        _shell.Dispose();
    }

    /// <summary>The fenced blocks whose info string is "lang guide:NAME", by NAME.</summary>
    internal static Dictionary<string, string> GuideBlocks(string markdown)
    {
        var blocks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in GuideBlock().Matches(markdown.ReplaceLineEndings("\n")))
            Assert.True(blocks.TryAdd(m.Groups["name"].Value, m.Groups["body"].Value), "two guide blocks are named " + m.Groups["name"].Value);
        return blocks;
    }

    [GeneratedRegex(@"^ *```\w+ guide:(?<name>\S+)\n(?<body>.*?)\n *```$", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex GuideBlock();

    private ScriptedInput Input => ((NullDisplay)_shell.World.Display).Input;

    /// <summary>A press and release at (x, y) from the top-left corner of the 1280 x 720 screen.</summary>
    private void Click(float x, float y)
    {
        Input.MoveMouse(x, y);
        Input.PressButton();
        _shell.Frames(1);
        Input.ReleaseButton();
        _shell.Frames(1);
    }

    private object? Eval(string expression) => _env.Run("return " + expression).FirstOrDefault();

    private UIView View(string window) => (UIView)Eval("XFramework.WindowStack.entries['" + window + "'].window.UIView")!;

    private string[] Rows()
    {
        var list = View("Friends").Transform.Find("Panel/List")!;
        var names = new List<string>();
        for (var i = 0; i < list.ChildCount; i++)
        {
            var row = list.GetChild(i).Owner;
            if (row.ActiveInHierarchy) names.Add(row.Transform.Find("Name")!.Owner.GetComponent<UILabel>()!.Text);
        }
        return [.. names];
    }

    [Fact]
    public void The_guides_button_opens_a_panel_listing_the_friends_and_its_close_button_closes_it()
    {
        _shell.Frames(2);
        Assert.Equal(true, Eval("XFramework.WindowStack.IsOpen('FriendsMenu')"));
        Assert.Equal(false, Eval("XFramework.WindowStack.IsOpen('Friends')"));

        Click(640, 360); // "Friends", in the middle of the screen
        Assert.Equal("Friends", Eval("XFramework.WindowStack.Front()"));
        var panel = View("Friends");
        Assert.Equal("3 friends", panel.Transform.Find("Panel/Title")!.Owner.GetComponent<UILabel>()!.Text);
        Assert.Equal(["Ann", "Bo", "Cy"], Rows());
        Assert.True(AudioManager.Instance!.IsPlaying("click"));
        // The column stacks the rows from the top of the list, 48 high and 8 apart (positions are their centres).
        var list = panel.Transform.Find("Panel/List")!;
        var tops = Enumerable.Range(0, 3).Select(i => ((UIRect)list.GetChild(i)).AnchoredPosition.Y).ToArray();
        Assert.Equal([-24f, -80f, -136f], tops);

        // The close button: the top-right corner of the 480 x 520 panel, inset 16.
        Click(640 + 240 - 16 - 24, 360 - 260 + 16 + 24);
        Assert.Equal(false, Eval("XFramework.WindowStack.IsOpen('Friends')"));
        Assert.Equal("FriendsMenu", Eval("XFramework.WindowStack.Front()"));

        // Again: the same rows, reused.
        Click(640, 360);
        Assert.Equal(["Ann", "Bo", "Cy"], Rows());
        Assert.Equal(3, list.ChildCount);
        Assert.Empty(_shell.Errors);
    }
}
