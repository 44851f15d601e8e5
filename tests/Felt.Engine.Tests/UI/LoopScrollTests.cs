/*
 * Checks scroll lists that keep cells for the items near the view and reuse them through a pool.
 * The List helper builds a 300 x 300 view with 50 x 50 cells but leaves it empty; a test then
 * calls RefillCells and runs a frame before it looks at the live cells. The cell behaviours record
 * the item index they are sent, which is how the tests learn what a cell shows. The last test
 * calls the index-sending source directly, without a list.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

/// <summary>
/// Implements no interface, so the index reaches it through the method name ScrollCellIndex;
/// renaming the method would cut it off.
/// </summary>
internal sealed class IndexCell : Behaviour
{
    /// <summary>
    /// Not a valid item index, so a cell that was never sent one stands out in the assertions.
    /// </summary>
    public int Index = -1;
    public void ScrollCellIndex(int idx) => Index = idx;
}

/// <summary>
/// Keeps every index received, not just the last, so that a second delivery shows. It can be
/// reached through the interface and also has the method name that messages use.
/// </summary>
internal sealed class DirectIndexCell : Behaviour, IScrollCellIndexReceiver
{
    public readonly List<int> Seen = [];
    public void ScrollCellIndex(int idx) => Seen.Add(idx);
}

public sealed class LoopScrollTests
{
    /// <summary>
    /// Returns the list unfilled, with its pool source so that tests can compare how many cells
    /// were created and pooled.
    /// </summary>
    private static (LoopScrollRect List, LoopScrollPoolSource Source) List(UIWorld ui, bool vertical, int count)
    {
        var view = ui.Add<UIImage>("List", 0, 0, 300, 300);
        view.Owner.AddComponent<UIRectClip>();
        LoopScrollRect list = vertical ? view.Owner.AddComponent<VerticalLoopScroll>() : view.Owner.AddComponent<HorizontalLoopScroll>();
        list.Content = UIRect.Create("Content", view.Transform);
        var original = ui.Add<UIImage>("Cell", 0, 0, 50, 50);
        original.Owner.AddComponent<IndexCell>();
        // The template serves for making cells; inactive, it does not show as an item itself.
        original.Owner.SetActive(false);
        var source = new LoopScrollPoolSource(original.Owner);
        list.prefabSource = source;
        list.totalCount = count;
        // One cell's length of margin beyond the view on either side, within which cells are kept
        // alive. The expected live ranges depend on it.
        list.threshold = 50;
        return (list, source);
    }

    /// <summary>
    /// Reads the index last sent to each live cell, in the list's order from start to end. A cell
    /// without an IndexCell would throw here.
    /// </summary>
    private static int[] LiveIndexes(LoopScrollRect list) =>
        Enumerable.Range(0, list.LiveCellCount).Select(i => list.GetLiveCell(i).Owner.GetComponent<IndexCell>()!.Index).ToArray();

    [Fact]
    public void Refill_shows_the_items_from_the_offset_and_clear_gives_the_cells_back()
    {
        using var ui = new UIWorld();
        var (list, source) = List(ui, vertical: true, count: 100);
        list.RefillCells(10);
        ui.Frame();
        var live = LiveIndexes(list);
        // Item 10 at the view's top edge; one cell in the 50 margin above, seven down to the margin below.
        Assert.Equal(Enumerable.Range(9, 8), live);
        // Extents are measured up from the view's bottom, so a Max of 300 is the top edge. Live
        // cell 1 is item 10; cell 0, item 9, only touches that edge and does not count as
        // overlapping.
        Assert.Equal(300, list.ExtentInView(list.GetLiveCell(1)).Max, 2);
        Assert.False(list.CellOverlapsView(list.GetLiveCell(0)));
        Assert.True(list.CellOverlapsView(list.GetLiveCell(1)));
        list.ClearCells();
        Assert.Equal(0, list.LiveCellCount);
        // Cells ever made equals cells now in the pool: none was lost or destroyed.
        Assert.Equal(source.Created, source.Pooled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Scrolling_a_ten_thousand_item_list_recycles_cells_without_making_new_ones(bool vertical)
    {
        using var ui = new UIWorld();
        var (list, source) = List(ui, vertical, count: 10_000);
        list.RefillCells();
        ui.Frames(2);
        var warm = 0;
        // The direction the content moves to reveal later items: up for a vertical list, left for
        // a horizontal one.
        var forward = vertical ? new Vector2(0, 1) : new Vector2(-1, 0);
        var content = list.Content!;
        for (var f = 0; f < 400; f++)
        {
            // Drops any velocity left by the previous shift, so the distance travelled comes from
            // the line below.
            list.StopMovement();
            // 120 is more than two cells a frame. Over 400 frames it adds up to 48,000, or 960
            // items, hence the bound of 900 below.
            content.AnchoredPosition += forward * 120;
            ui.Frame();
            // By the sixth frame the pool should hold all the cells that scrolling needs; later
            // frames must not raise the count.
            if (f == 5) warm = source.Created;
        }
        Assert.True(list.ItemStart > 900, "scrolled to item " + list.ItemStart);
        Assert.Equal(warm, source.Created);
        // Six cells fill the 300 view; the rest of the range allows for the margins at both ends.
        Assert.InRange(list.LiveCellCount, 6, 12);
        var live = LiveIndexes(list);
        Assert.Equal(Enumerable.Range(live[0], live.Length), live);
        // And back to the start: the first item returns at the start edge.
        list.RefillCells(0);
        ui.Frame();
        Assert.Equal(0, LiveIndexes(list)[0]);
        Assert.Equal(warm, source.Created);
    }

    [Fact]
    public void The_end_of_a_finite_list_springs_back_and_data_sources_fill_cells()
    {
        using var ui = new UIWorld();
        var (list, _) = List(ui, vertical: true, count: 8);
        var provided = new List<int>();
        // Takes over from sending the index to the cells, so the recorded list shows which items
        // were asked for and in what order.
        list.dataSource = new Recorder(provided);
        list.RefillCells();
        ui.Frame();
        // Six items in view and one in the margin below, each provided once; there is nothing
        // before item 0 to fill the margin above.
        Assert.Equal(Enumerable.Range(0, 7), provided);
        // Far past the end: the content can scroll by 400 - 300 = 100. The hundred frames give the
        // spring time to come to rest.
        list.Content!.AnchoredPosition += new Vector2(0, 500);
        ui.Frames(100);
        // 8 cells of 50 = 400 in a 300 view: at rest the last cell's bottom meets the view's bottom.
        Assert.Equal(8, list.ItemEnd);
        Assert.Equal(0, list.ExtentInView(list.GetLiveCell(list.LiveCellCount - 1)).Min, 0);
    }

    [Fact]
    public void The_index_reaches_direct_receivers_and_message_receivers_once_each_and_a_cell_without_one_is_reported()
    {
        using var ui = new UIWorld();
        var cell = new SceneObject(ui.World, "Cell");
        var direct = cell.AddComponent<DirectIndexCell>();
        var byName = cell.AddComponent<IndexCell>();
        LoopScrollSendIndexSource.Instance.ProvideData(cell.Transform, 42);
        // A single 42 shows that the receiver was not served a second time by name after the
        // interface call.
        Assert.Equal([42], direct.Seen);
        Assert.Equal(42, byName.Index);

        var errors = new List<string>();
        LogNotificationHandler log = (condition, _, kind) =>
        {
            if (kind == LogKind.Error) errors.Add(condition);
        };
        EngineLog.Notified += log;
        try
        {
            var empty = new SceneObject(ui.World, "Empty");
            LoopScrollSendIndexSource.Instance.ProvideData(empty.Transform, 1);
            ui.Frame();
        }
        finally { EngineLog.Notified -= log; }
        Assert.Contains("Message 'ScrollCellIndex' has no receiver on 'Empty'", errors);
    }

    /// <summary>
    /// Notes the index and leaves the cell untouched.
    /// </summary>
    private sealed class Recorder(List<int> seen) : LoopScrollDataSource
    {
        public override void ProvideData(Transform transform, int idx) => seen.Add(idx);
    }
}
