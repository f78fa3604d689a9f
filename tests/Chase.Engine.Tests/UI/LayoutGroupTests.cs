/*
 * Checks the sizes and positions that the vertical, horizontal and grid layout groups give their
 * children, and the height a content size fitter gives its own rect. Rects are built under the
 * fixture's canvas, one Runner.Step runs the layout, and the results are read from worldRect. The
 * screen stays at 1920×1080, where one canvas unit is one pixel, so expected values are written in
 * units.
 */
using System.Numerics;
using Chase.Engine;

namespace Chase.Engine.Tests.UI;

public class LayoutGroupTests : UiFixture
{
    /// <summary>
    /// Builds a child whose LayoutElement states its wishes. The 10×10 rect is a placeholder that
    /// the group overwrites, and a flexibleWidth of -1 leaves the child without a claim on spare
    /// width.
    /// </summary>
    private RectTransform Row(RectTransform parent, string name, float preferredHeight, float flexibleWidth = -1)
    {
        var rt = Rect(name, parent, Vector2.Zero, new Vector2(10, 10));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = preferredHeight;
        le.preferredWidth = 50;
        le.flexibleWidth = flexibleWidth;
        return rt;
    }

    [Fact]
    public void AVerticalListStacksRowsAndItsFitterGrowsTheScrollContent()
    {
        var content = Rect("content", null, Vector2.Zero, Vector2.Zero);
        // Anchored and pivoted at the top centre with no height, so the fitter's growth goes
        // downwards and the top edge stays put.
        content.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 0));
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset(10, 10, 5, 5);
        list.spacing = 4;
        list.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i => Row(content, "row" + i, 40)).ToList();
        Runner.Step();

        // Padding, three rows and two gaps: 5 + 120 + 8 + 5 = 138.
        Assert.Equal(5 + 3 * 40 + 2 * 4 + 5, content.rect.height, 2);
        float top = content.worldRect.yMax;
        for (int i = 0; i < 3; i++)
        {
            var r = rows[i].worldRect;
            // Rows are 44 apart, 40 of height and 4 of spacing.
            Assert.Equal(top - 5 - i * 44, r.yMax, 2);
            Assert.Equal(40, r.height, 2);
            Assert.Equal(280, r.width, 2); // width forced to the padded group
        }

        // An inactive row gives up its height and its gap, so the content shrinks to 94 and the
        // last row moves into the second slot.
        rows[1].gameObject.SetActive(false);
        Runner.Step();
        Assert.Equal(5 + 2 * 40 + 4 + 5, content.rect.height, 2);
        Assert.Equal(top - 5 - 44, rows[2].worldRect.yMax, 2);
    }

    [Fact]
    public void ARowSharesSpareWidthByFlexibilityAndAGridWrapsCells()
    {
        var bar = Rect("bar", null, Vector2.Zero, new Vector2(400, 50));
        var h = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childForceExpandWidth = false;
        var fixedCell = Row(bar, "fixed", 50);
        var stretch = Row(bar, "stretch", 50, flexibleWidth: 1);
        Runner.Step();
        Assert.Equal(50, fixedCell.worldRect.width, 2);
        // Both cells prefer 50, which leaves 400 - 100 = 300 spare; the flexible cell takes it all
        // and ends at 350.
        Assert.Equal(350, stretch.worldRect.width, 2);
        Assert.Equal(fixedCell.worldRect.xMax, stretch.worldRect.xMin, 2);

        var gridRt = Rect("grid", null, Vector2.Zero, new Vector2(250, 300));
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 60);
        grid.spacing = new Vector2(10, 10);
        // The 1×1 size is there to be replaced by cellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Rect("cell" + i, gridRt, Vector2.Zero, new Vector2(1, 1))).ToList();
        Runner.Step();
        // Two columns fit in 250 units: cells 0,1 on the first row, 2,3 on the second, 4 on the third.
        Assert.Equal(cells[0].worldRect.yMin, cells[1].worldRect.yMin, 2);
        Assert.Equal(cells[0].worldRect.xMin, cells[2].worldRect.xMin, 2);
        // One row down is 60 of cell height plus 10 of spacing.
        Assert.Equal(cells[0].worldRect.yMin - 70, cells[2].worldRect.yMin, 2);
        Assert.Equal(new Vector2(100, 60), cells[4].worldRect.size);
        Assert.Equal(gridRt.worldRect.xMin, cells[0].worldRect.xMin, 2);
        Assert.Equal(gridRt.worldRect.yMax, cells[0].worldRect.yMax, 2);
    }
}
