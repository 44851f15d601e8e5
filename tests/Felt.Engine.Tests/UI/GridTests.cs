/*
 * Checks which cells a looping grid keeps alive and where it puts them. The helper builds a 300 x
 * 200 view with cells of 100 x 50, so four rows are visible, and fills it from a pool. The tests
 * then move the content, run a frame and compare the live item numbers.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class GridTests
{
    private static (LoopGridScroll Grid, LoopScrollPoolSource Pool) Grid(UIWorld ui, int count, int columns = 3)
    {
        var view = ui.Add<UIImage>("Grid", 0, 0, 300, 200);
        var grid = view.Owner.AddComponent<LoopGridScroll>();
        grid.Content = UIRect.Create("Content", view.Transform);
        var cell = ui.Add<UIImage>("Cell", 0, 0, 10, 10);
        cell.Owner.SetActive(false);
        var pool = new LoopScrollPoolSource(cell.Owner);
        grid.prefabSource = pool;
        grid.dataSource = new Named();
        grid.totalCount = count;
        grid.columns = columns;
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(0, 0);
        // Called last, because the fill needs the sources, count and cell sizes set above.
        grid.RefillCells();
        return (grid, pool);
    }

    private sealed class Named : LoopScrollDataSource
    {
        /// <summary>
        /// The name records which item a recycled cell shows now, so a test can find it.
        /// </summary>
        public override void ProvideData(Transform transform, int idx) => transform.Owner.Name = "Item" + idx;
    }

    /// <summary>
    /// Sorted, so the comparisons do not depend on the order of the live cells.
    /// </summary>
    private static int[] Items(LoopGridScroll g) => Enumerable.Range(0, g.LiveCellCount).Select(g.GetLiveItem).Order().ToArray();

    [Fact]
    public void Only_the_rows_in_view_and_margin_are_alive_and_placed_by_row_and_column()
    {
        using var ui = new UIWorld();
        var (grid, _) = Grid(ui, 100);
        ui.Frame();
        // Four rows in view and two of margin below, three to a row.
        Assert.Equal(Enumerable.Range(0, 18), Items(grid));
        var item7 = Enumerable.Range(0, grid.LiveCellCount).Select(grid.GetLiveCell).First(c => c.Owner.Name == "Item7");
        // Item 7 is in row 2, column 1 (7 / 3 = 2, remainder 1).
        Assert.Equal(new Vector2(100, -100), item7.AnchoredPosition);
        // 100 items in threes need 34 rows, the last one partly filled.
        Assert.Equal(34 * 50f, grid.Content!.SizeDelta.Y);
    }

    [Fact]
    public void Scrolling_recycles_cells_and_the_last_row_may_be_short()
    {
        using var ui = new UIWorld();
        var (grid, pool) = Grid(ui, 100);
        ui.Frame();
        grid.Content!.AnchoredPosition = new Vector2(0, 1000);
        ui.Frame();
        // Row 20 is at the top (1000 / 50); with two margin rows on both sides, rows 18 to 25 hold
        // items 54 to 77.
        Assert.Equal(Enumerable.Range(54, 24), Items(grid));
        grid.Content.AnchoredPosition = new Vector2(0, 34 * 50 - 200);
        grid.StopMovement();
        ui.Frame();
        Assert.Equal(99, Items(grid).Max());
        Assert.Equal(1 + 3 * 5, Items(grid).Length); // rows 28..33: the last holds item 99 alone
        // At most 24 cells were alive at once, so this bound holds only if cells are reused.
        Assert.True(pool.Created <= 24 + 3);
    }

    [Fact]
    public void Refilling_at_an_item_shows_its_row_first_and_an_empty_grid_has_no_cells()
    {
        using var ui = new UIWorld();
        var (grid, _) = Grid(ui, 100);
        grid.RefillCells(31);
        // Item 31 is in row 10, and 10 * 50 = 500.
        Assert.Equal(500f, grid.Content!.AnchoredPosition.Y);
        Assert.Contains(31, Items(grid));
        grid.totalCount = 0;
        grid.RefillCells();
        ui.Frame();
        Assert.Equal(0, grid.LiveCellCount);
    }
}
