/*
 * Drives looping paging lists with a simulated pointer and checks where they come to rest and
 * which cell reports they send. Pages builds a horizontal list in a PointerWorld, SlowDrag plays a
 * press, stepped moves, a hold and a release, and UntilRest steps frames until needMoving clears.
 * AtStart then tells which page lies at the view's start. Tests that watch reports attach their
 * handlers after the list is filled and step a few frames, so that the first enable report is
 * already in the log before the gesture begins.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using SG;
using Xunit;

namespace Felt.Framework.Tests.UI.Scroll;

public sealed class PageViewTests
{
    /// <summary>A 300 wide paging list of ten 300 wide pages showing <paramref name="page"/>.</summary>
    private static HorizontalLoopPageScroll Pages(PointerWorld ui, int page, bool reports = false)
    {
        // The view and the cell have the same 300 x 200 size, so one page fills the view exactly
        // and a page at rest has its edge on the view's edge. The cell serves as the pool's
        // template and is made inactive so that it does not show as a page itself. RefillCells
        // comes last because it needs the sources, the count and the threshold.
        var view = ui.Add<UIImage>("Pages", 0, 0, 300, 200);
        var list = view.Owner.AddComponent<HorizontalLoopPageScroll>();
        list.Content = UIRect.Create("Content", view.Transform);
        var cell = ui.Add<UIImage>("Page", 0, 0, 300, 200);
        cell.Owner.SetActive(false);
        list.prefabSource = new LoopScrollPoolSource(cell.Owner);
        list.dataSource = new LoopScrollListDataSourceForHandler((i, t) => t.Owner.Name = "Page" + i);
        list.totalCount = 10;
        list.threshold = 300; // a page of margin: the neighbours are live
        list.autoCellBound = true;
        list.needReActive = reports;
        list.RefillCells(page);
        return list;
    }

    /// <summary>The item whose cell sits at the view's start edge, or -1.</summary>
    private static int AtStart(LoopScrollRect list)
    {
        // Live cells are numbered from 0 whatever page they show, so the item number is ItemStart
        // plus the live index. With ItemStart 1 and the match at live index 1, the result is 2.
        // The half unit of tolerance absorbs rounding in the scroll position.
        for (var i = 0; i < list.LiveCellCount; i++)
            if (MathF.Abs(list.ExtentInView(list.GetLiveCell(i)).Min) < 0.5f) return list.ItemStart + i;
        return -1;
    }

    private static void SlowDrag(PointerWorld ui, float dx, int frames = 40, int hold = 15)
    {
        // The pointer covers dx in equal steps, one a frame: 60 over 3 frames is 20 units a frame.
        // The hold keeps it still before the release, which lets the drag speed die down; a hold
        // of 0 releases at full speed and makes a flick.
        ui.Press(150, 100);
        for (var i = 1; i <= frames; i++)
        {
            ui.MouseTo(150 + dx * i / frames, 100);
            ui.Frame();
        }
        ui.Frames(hold);
        ui.Release();
    }

    private static void UntilRest(PointerWorld ui, LoopPageScrollRect list)
    {
        // The cap of 300 frames turns a list that never settles into a failed assertion instead of
        // an endless loop. The two extra frames let reports sent on arrival reach the log.
        for (var i = 0; i < 300 && list.needMoving; i++) ui.Frame();
        Assert.False(list.needMoving);
        ui.Frames(2);
    }

    /// <summary>
    /// The distance decides as well as the direction: a drag of a tenth of the display towards
    /// larger x ends on page 3, while half the display in the same direction ends on page 0.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3)]  // a short slow drag: the page after the first one in view
    [InlineData(-0.1f, 1)] // backwards: the page before it
    [InlineData(0.5f, 0)]  // a long drag: the first page in view itself
    public void A_drag_snaps_to_a_page(float screenFraction, int expected)
    {
        using var ui = new PointerWorld();
        var list = Pages(ui, 2);
        var moves = new List<string>();
        list.onBeginAutoMove += r => moves.Add(r.Owner.Name);
        PointerData? began = null;
        list.OnBeginDragScroll = e => began = e;
        ui.Frames(2);
        Assert.Equal(2, AtStart(list));

        SlowDrag(ui, screenFraction * ui.Display.Width);
        Assert.NotNull(began);
        // This is checked before UntilRest, so the target must have been chosen by the time of the
        // release, and the single entry shows that one automatic move began.
        Assert.Equal(["Page" + expected], moves);
        UntilRest(ui, list);
        Assert.Equal(expected, AtStart(list));
    }

    [Fact]
    public void Paging_reports_the_page_that_leaves_at_the_snap_and_the_one_that_arrives_at_rest()
    {
        using var ui = new PointerWorld();
        var list = Pages(ui, 2, reports: true);
        var log = new List<string>();
        list.CellEnableHandle = (i, t) => log.Add("enable " + i + " " + t.Owner.Name);
        list.CellDisableHandle = (i, t) => log.Add("disable " + i + " " + t.Owner.Name);
        ui.Frames(3);
        Assert.Equal(["enable 2 Page2"], log); // once, not every frame
        Assert.Equal(-1, list.scrollToCellIndex);

        log.Clear();
        SlowDrag(ui, 0.1f * ui.Display.Width);
        Assert.Equal(["disable 2 Page2"], log);
        UntilRest(ui, list);
        // The log is not cleared after the snap, so this also proves that page 3 reports only once
        // the list has come to rest and that page 2 is not reported twice.
        Assert.Equal(["disable 2 Page2", "enable 3 Page3"], log);
        Assert.Equal(3, list.enableCellIndex);
    }

    [Fact]
    public void A_fast_short_flick_settles_on_the_page_in_view_without_reporting_its_end()
    {
        using var ui = new PointerWorld();
        var list = Pages(ui, 2, reports: true);
        var log = new List<string>();
        list.CellEnableHandle = (i, _) => log.Add("enable " + i);
        list.CellDisableHandle = (i, _) => log.Add("disable " + i);
        ui.Frames(3);
        log.Clear();
        // Moves 20 units a frame and releases without a hold. Page 2 stays the target, so the log
        // holds a second enable for it and no disable.
        SlowDrag(ui, 60, frames: 3, hold: 0); // too fast for the next-page rule
        UntilRest(ui, list);
        Assert.Equal(2, AtStart(list));
        Assert.Equal(["enable 2"], log);
    }

    [Fact]
    public void A_fast_long_swipe_reports_the_page_end_with_its_cell_though_it_scrolled_out()
    {
        using var ui = new PointerWorld();
        var list = Pages(ui, 2, reports: true);
        var log = new List<string>();
        list.CellEnableHandle = (i, t) => log.Add("enable " + i + " " + (t is null ? "none" : "cell"));
        list.CellDisableHandle = (i, t) => log.Add("disable " + i + " " + (t is null ? "none" : "cell"));
        ui.Frames(3);
        log.Clear();
        // Moves 100 units a frame for 1200 in all, four page widths, which is well past the one
        // page margin that keeps a cell live. The disable handler must still be given a cell and
        // not null.
        SlowDrag(ui, -1200, frames: 12, hold: 0); // page 2 is recycled before the release
        Assert.Equal(["disable 2 cell"], log);
        UntilRest(ui, list);
        Assert.Equal(2, log.Count);
        // The landing page is left open, as it depends on the speed at release; the test fixes
        // only the kind of report and that it carries a cell.
        Assert.StartsWith("enable ", log[1]);
        Assert.EndsWith(" cell", log[1]);
    }

    [Fact]
    public void Scroll_to_cell_travels_then_eases_out_and_ignores_bad_requests()
    {
        using var ui = new PointerWorld();
        var list = Pages(ui, 0, reports: true);
        var log = new List<string>();
        list.CellEnableHandle = (i, _) => log.Add("enable " + i);
        list.CellDisableHandle = (i, _) => log.Add("disable " + i);
        ui.Frames(2);

        // The list has items 0 to 9, so 10 and -1 are out of range, and a speed of 0 could never
        // arrive. None of the three may start a move.
        list.ScrollToCell(10, 1000);
        list.ScrollToCell(-1, 1000);
        list.ScrollToCell(3, 0);
        Assert.False(list.needMoving);

        // The disable report for page 0 is sent inside this call, before any frame has run. At
        // speed 1000 the list covers 20 units a frame, so 1800 units take 90 frames and half a
        // second adds 25, about 115 in all.
        list.ScrollToCell(8, 1000);
        Assert.Equal(["enable 0", "disable 0"], log);
        var eased = false;
        var frames = 0;
        for (; frames < 400 && list.needMoving; frames++)
        {
            ui.Frame();
            eased |= list.passed > 0;
        }
        Assert.True(eased);
        // Full speed until item 8 is live (within the 300 margin: 1800 of the 2400, 90 frames), then the half-second ease.
        Assert.InRange(frames, 112, 120);
        ui.Frames(2);
        Assert.Equal(8, AtStart(list));
        Assert.Equal(["enable 0", "disable 0", "enable 8"], log);
    }

    [Fact]
    public void With_paging_the_first_page_cannot_be_pulled_away_from_the_start()
    {
        using var ui = new PointerWorld();
        var list = Pages(ui, 0, reports: true);
        ui.Frames(2);
        ui.Press(100, 100);
        ui.MouseTo(200, 100);
        ui.Frame();
        ui.MouseTo(260, 100);
        ui.Frame();
        // The pointer has gone 160 units towards larger x while still pressed, yet the content has
        // not left 0, so the pull is stopped during the drag and not undone after the release.
        Assert.Equal(0f, list.Content!.AnchoredPosition.X);
        ui.Release();
    }

    [Fact]
    public void A_vertical_paging_list_neither_snaps_nor_reports_but_scrolls_to_an_item()
    {
        using var ui = new PointerWorld();
        var view = ui.Add<UIImage>("Pages", 0, 0, 300, 200);
        var list = view.Owner.AddComponent<VerticalLoopPageScroll>();
        list.Content = UIRect.Create("Content", view.Transform);
        var cell = ui.Add<UIImage>("Page", 0, 0, 300, 200);
        cell.Owner.SetActive(false);
        list.prefabSource = new LoopScrollPoolSource(cell.Owner);
        list.totalCount = 10;
        // Both switches that make the horizontal list report are on, so the count of zero below
        // comes from the axis and not from a missing setting.
        list.autoCellBound = list.needReActive = true;
        var reports = 0;
        list.CellEnableHandle = (_, _) => reports++;
        list.RefillCells(2);
        ui.Frames(2);
        ui.Drag(new Vector2(150, 100), new Vector2(150, 140));
        ui.Frames(5);
        Assert.False(list.needMoving);
        Assert.Equal(0, reports);

        list.ScrollToCell(6, 1000); // scrolling to an item works on both axes
        UntilRest(ui, list);
        // On this axis the start edge is the top, so the test reads Max and expects the view
        // height of 200. Item 6 is turned into a live index by taking off ItemStart.
        Assert.Equal(200f, list.ExtentInView(list.GetLiveCell(6 - list.ItemStart)).Max, 0.5f);
    }
}
