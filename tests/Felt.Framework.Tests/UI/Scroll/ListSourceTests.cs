/*
 * Checks where a looping list gets its cells and their data: sources over a loader, over a named
 * pool, over handler delegates, and over Lua tables. The first tests call a source directly, while
 * the later ones build a real list through LoopScrollExtend and look at which indices and
 * templates it asked for. The list is 300 wide and the cells 100, so three are live at a time and
 * a start index of 2 shows 2, 3 and 4. Pools and managers are static, so the constructor resets
 * them before it makes the world.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Felt.Scripting;
using SG;
using Xunit;

namespace Felt.Framework.Tests.UI.Scroll;

/// <summary>A cell that records what its list tells it.</summary>
internal sealed class ChatCell : Behaviour, IScrollCell<int>
{
    public int Returns;
    /// <summary>
    /// Starts at -1, so that a delivered 0 can be told from no delivery.
    /// </summary>
    public int Content = -1;
    public void ScrollCellReturn() => Returns++;
    public void ScrollCellContent(int data) => Content = data;
}

/// <summary>A loader over named templates that counts what it hands out and gets back.</summary>
internal sealed class CountingLoad(World world) : IResourceLoad
{
    public readonly List<string> Asked = [];
    public readonly List<SceneObject> Returned = [];
    public int Released;

    public SceneObject? GetObject(string name)
    {
        Asked.Add(name);
        // A new object on each call, named after the template asked for, so a test can read the
        // chosen template from the cell's name.
        return new SceneObject(world, name);
    }

    public void ReturnObject(SceneObject go) => Returned.Add(go);
    public void ReleaseObject(string name) => Released++;
}

/// <summary>How the tests hand a list to the script.</summary>
public interface IListScripts
{
    /// <summary>
    /// A Lua table stands behind this interface: a call runs the table's function of the same name,
    /// with the table itself as self.
    /// </summary>
    void Setup(LoopScrollRect list);
    void Clear(LoopScrollRect list);
}

public sealed class ListSourceTests : IDisposable
{
    private readonly ShellWorld _w;

    public ListSourceTests()
    {
        // xUnit makes a new instance of this class for each test, but these managers are static
        // and would carry pools over from the test before.
        GameManager.ObjectPool.ResetForTests();
        GameManager.SingletonParent.ResetForTests();
        ResourceManager.ResetForTests();
        _w = new ShellWorld(delta: 0.02);
    }

    public void Dispose() => _w.Dispose();

    private HorizontalLoopScroll List(string name = "List")
    {
        // Builds a 300 by 100 view with an empty content and no sources; the test has to supply
        // those. The threshold of 0 goes with the expected count of exactly three live cells of
        // width 100.
        var canvas = new SceneObject(_w.World, "Canvas").AddComponent<UICanvas>();
        var view = UIRect.Create(name, canvas.Transform);
        view.AnchorMin = view.AnchorMax = view.Pivot = Vector2.Zero;
        view.SizeDelta = new Vector2(300, 100);
        var list = view.Owner.AddComponent<HorizontalLoopScroll>();
        list.Content = UIRect.Create("Content", view);
        list.threshold = 0;
        return list;
    }

    /// <summary>
    /// With a single name the index and the order list play no part, so even -3, or 40 with an
    /// empty order, gives A. With two names the index is looked up in the order list: 1 in B, A, B
    /// gives A, while 3 and -1 lie outside it and give null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, new[] { "X", "Y" }, -3, "A")]
    [InlineData(new[] { "A" }, new string[0], 40, "A")]
    [InlineData(new[] { "A", "B" }, new[] { "B", "A", "B" }, 1, "A")]
    [InlineData(new[] { "A", "B" }, new[] { "B", "A", "B" }, 3, null)]
    [InlineData(new[] { "A", "B" }, new[] { "B", "A", "B" }, -1, null)]
    public void Multi_template_source_picks_the_template_by_the_names_it_has(string[] names, string[] order, int index, string? expected)
    {
        var load = new CountingLoad(_w.World);
        var source = new LoopScrollPrefabSourceMulti();
        source.SetPrefabNameList([.. names]);
        source.SetOrderList([.. order]);
        Assert.Null(source.GetObject(index)); // no loader yet
        source.SetResourceLoad(load);
        Assert.Equal(expected, source.GetObject(index)?.Name);

        var cell = new SceneObject(_w.World, "cell");
        source.ReturnObject(cell.Transform);
        // The source is handed a transform but passes the owning object on to the loader.
        Assert.Equal([cell], load.Returned);
        // Destroying the source makes it let go of its loader. Index 0 leads to a name in every
        // row, so the null below comes from the missing loader, and the second return no longer
        // reaches it: the count stays at one.
        source.DestroyObject();
        Assert.Null(source.GetObject(0));
        source.ReturnObject(cell.Transform);
        Assert.Single(load.Returned);
        Assert.Equal(0, load.Released); // the loader's own cells are not released by the list
    }

    [Fact]
    public void Handler_data_source_passes_index_and_cell_until_cleared()
    {
        var seen = new List<(int, string)>();
        var source = new LoopScrollListDataSourceForHandler((i, t) => seen.Add((i, t.Owner.Name)));
        var cell = new SceneObject(_w.World, "c");
        source.ProvideData(cell.Transform, 4);
        source.Clear();
        source.ProvideData(cell.Transform, 5);
        // Only the call before Clear arrives; index 5 is dropped without an error.
        Assert.Equal([(4, "c")], seen);
        new LoopScrollListDataSourceForHandler(null).ProvideData(cell.Transform, 1); // no handler: nothing
    }

    [Fact]
    public void Chat_source_draws_from_its_named_pool_tells_cells_of_their_return_and_removes_the_pool()
    {
        var template = new SceneObject(_w.World, "Bubble");
        template.AddComponent<ChatCell>();
        // The template is inactive, so the active state checked below must come from taking an
        // object out of the pool.
        template.SetActive(false);
        var source = new LoopScrollPrefabSource_Chat { prefabName = "chatBubble", poolSize = 2, prefabe = template };
        var taken = Enumerable.Range(0, 4).Select(source.GetObject).ToList(); // more than the pool size: it grows
        Assert.All(taken, o => Assert.True(o!.ActiveSelf));
        // Four different objects: growing the pool must not hand out one that is still in use.
        Assert.Equal(4, taken.Distinct().Count());
        var pool = ResourceManager.Instance.FindPool("chatBubble")!;
        Assert.Equal(4, pool.ObjectsInUse);

        // A return tells the cell once, switches it off and lowers the count in use from 4 to 3.
        // The same object is then handed out again for index 9.
        source.ReturnObject(taken[0]!.Transform);
        Assert.Equal(1, taken[0]!.GetComponent<ChatCell>()!.Returns);
        Assert.False(taken[0]!.ActiveSelf);
        Assert.Equal(3, pool.ObjectsInUse);
        Assert.Same(taken[0], source.GetObject(9)); // the index plays no part

        // This template has no component that could be told of a return, which must be accepted
        // silently.
        var plain = new SceneObject(_w.World, "Plain");
        var plainSource = new LoopScrollPrefabSource_Chat { prefabName = "plain", prefabe = plain };
        plainSource.ReturnObject(plainSource.GetObject(0)!.Transform); // no receiver: no error
        Assert.Empty(_w.Errors);

        source.DestroyObject();
        Assert.Null(ResourceManager.Instance.FindPool("chatBubble"));
    }

    [Fact]
    public void Init_for_multi_builds_fresh_sources_each_time_and_clear_all_leaves_an_empty_handler()
    {
        var list = List();
        var load = new CountingLoad(_w.World);
        var provided = new List<int>();
        var returned = new List<string>();
        // The parentless cells are 100 wide, which is what makes three of them fill the 300 wide
        // view.
        Func<string, SceneObject?> get = name =>
        {
            var r = UIRect.Create(name);
            r.SizeDelta = new Vector2(100, 100);
            return r.Owner;
        };
        // Two separate delegates, so the Same checks below would catch a swap. InitScrollForMulti
        // takes disable before enable.
        Action<int, Transform> enable = (_, _) => { }, disable = (_, _) => { };
        // The last two arguments are the total count of 6 and the first index shown, 2. Indices 2,
        // 3 and 4 are filled, and their entries in the order list are A, B, A.
        LoopScrollExtend.InitScrollForMulti(list, ["A", "B"], ["A", "B", "A", "B", "A", "B"], (i, _) => provided.Add(i),
            get, o => returned.Add(o.Name), _ => { }, disable, enable, 6, 2);
        Assert.Equal([2, 3, 4], provided);
        Assert.Equal(["A", "B", "A"], Enumerable.Range(0, list.LiveCellCount).Select(i => list.GetLiveCell(i).Owner.Name));
        Assert.Same(enable, list.CellEnableHandle);
        Assert.Same(disable, list.CellDisableHandle);
        var firstSource = list.prefabSource;
        var firstData = (LoopScrollListDataSourceForHandler)list.dataSource;

        // Clearing returns the live cells in order and drops the template source and both cell
        // handles. The data source object and the total count of 6 stay, but that data source has
        // lost its handler, so providing data through it records nothing.
        LoopScrollExtend.ClearAll(list);
        Assert.Equal(["A", "B", "A"], returned);
        Assert.Null(list.prefabSource);
        Assert.Same(firstData, list.dataSource);
        Assert.Equal(6, list.totalCount);
        Assert.Null(list.CellEnableHandle);
        Assert.Null(list.CellDisableHandle);
        provided.Clear();
        firstData.ProvideData(list.Transform, 0);
        Assert.Empty(provided);

        // One name needs no order list, so null will do. Starting at 5 of 10 shows 5, 6 and 7,
        // through sources that are new objects and not the cleared ones.
        LoopScrollExtend.InitScrollForMulti(list, ["A"], null, (i, _) => provided.Add(i), get, o => returned.Add(o.Name), _ => { }, null, null, 10, 5);
        Assert.NotSame(firstSource, list.prefabSource);
        Assert.NotSame(firstData, list.dataSource);
        Assert.Equal([5, 6, 7], provided);
        // One ClearAll entry for the one explicit call shows that neither setup call adds such an
        // entry itself.
        Assert.Equal(1, _w.Count("loop LoopScrollRect ClearAll()"));
        Assert.Equal(2, _w.Count("loop pageview CS InitScrollrect"));
    }

    [Fact]
    public void Scripts_set_a_list_up_in_one_call_and_implement_cells_and_sources_with_tables()
    {
        // The Lua side keeps its records in the globals seen and returned, which the test reads
        // back later. Source has no DestroyObject and Cell no ScrollCellReturn, for the checks at
        // the end.
        _w.Script("Core.Main", """
            seen = {}
            returned = {}
            Main = { Entry = function() end }
            local UIRect = CS.Felt.Engine.UI.UIRect
            Lists = {}
            function Lists:Setup(list)
              local names = CS.SG.LoopScrollExtend.NameList()
              names:Add('Row')
              CS.SG.LoopScrollExtend.InitScrollForMulti(list, names, nil,
                function(idx, cell) seen[#seen + 1] = idx end,
                function(name) local r = UIRect.Create(name, nil); r:SetSizeWithCurrentAnchors(CS.Felt.Engine.UI.Axis.Horizontal, 100); return r.Owner end,
                function(go) returned[#returned + 1] = go.Name end, function(name) end, nil, nil, 4, 1)
            end
            function Lists:Clear(list) CS.SG.LoopScrollExtend.ClearAll(list) end
            Source = { GetObject = function(self, i) return nil end, ReturnObject = function(self, t) end }
            Cell = { ScrollCellContent = function(self, d) seen[#seen + 1] = 'content ' .. d end }
            """);
        // The script has to be registered before the host starts, and the Lua environment is taken
        // after that.
        _w.Host();
        var env = _w.Env!;
        var list = List();
        var lists = env.BindTable<IListScripts>("Lists")!;
        lists.Setup(list);
        Assert.Equal(3, list.LiveCellCount);
        // The script asks for 4 items from index 1, so the three live cells are 1, 2 and 3.
        Assert.Equal("1,2,3", string.Join(",", env.Run("return table.concat(seen, ',')")));
        lists.Clear(list);
        // Lua integers arrive as long, hence 3L.
        Assert.Equal(3L, _w.Eval("#returned"));
        Assert.Equal(0, list.LiveCellCount);

        // Binding a table that lacks a method succeeds; the gap shows only when that method is
        // called, as a ScriptException that names it.
        var source = env.BindTable<IScrollPrefabSource>("Source")!;
        Assert.Null(source.GetObject(0));
        Assert.Equal("no such function DestroyObject", Assert.Throws<ScriptException>(source.DestroyObject).Message);
        var cell = env.BindTable<IScrollCell<int>>("Cell")!;
        cell.ScrollCellContent(7);
        Assert.Equal("no such function ScrollCellReturn", Assert.Throws<ScriptException>(cell.ScrollCellReturn).Message);
        Assert.Equal("content 7", _w.Eval("seen[#seen]"));
    }
}
