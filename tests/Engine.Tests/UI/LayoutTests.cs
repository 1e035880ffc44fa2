/*
 * Covers the layout side of the UI: grids, the scroll view, inherited panel alpha and a button's
 * sprite names. Grid tests set the cell sizes and then lay out either at once through Reposition
 * or in the next frame through RepositionNow, and compare local positions. The pooling test joins
 * these with routines, since a recycled row must both stop ticking and give up its cell. Expected
 * positions use y upwards, so later rows have negative y.
 */
using System.Collections;
using System.Linq;
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class LayoutTests : EngineTest
{
    private sealed class Row : Behaviour
    {
        public int Ticks { get; private set; }

        public IEnumerator Blink()
        {
            // The routine never ends by itself, so a Ticks value that stops rising shows that
            // something else stopped it.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(GridArrangement.Horizontal, 0, false, "(0,0) (50,0) (100,0) (150,0)")]
    [InlineData(GridArrangement.Horizontal, 2, false, "(0,0) (50,0) (0,-20) (50,-20)")]
    [InlineData(GridArrangement.Vertical, 3, false, "(0,0) (0,-20) (0,-40) (50,0)")]
    [InlineData(GridArrangement.Horizontal, 0, true, "(-75,0) (-25,0) (25,0) (75,0)")]
    [InlineData(GridArrangement.Vertical, 3, true, "(0,20) (0,0) (0,-20) (50,0)")]
    public void TheGridLaysOutOnlyActiveChildrenInOrder(GridArrangement arrangement, int maxPerLine, bool centred, string expected)
    {
        var gridObject = new GameObject("Grid");
        var rows = new GameObject[6];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = new GameObject("Row" + i, gridObject.Transform);
            // A position no cell would give: a row still at (99, 99) was left alone, and z = 7
            // shows that the grid writes only x and y.
            rows[i].Transform.LocalPosition = new Vector3(99f, 99f, 7f);
        }
        rows[1].SetActive(false);
        rows[4].SetActive(false);
        Grid grid = gridObject.AddComponent<Grid>(); // enabling the grid lays it out
        grid.Arrangement = arrangement;
        grid.MaxPerLine = maxPerLine;
        grid.CellWidth = 50f;
        grid.CellHeight = 20f;
        grid.Centred = centred;
        // The layout done on enabling used the settings of that moment, so the new ones need this
        // explicit call.
        grid.Reposition();

        string laid = string.Join(" ", new[] { rows[0], rows[2], rows[3], rows[5] }.Select(r => Cell(r.Transform.LocalPosition)));
        // A limit of 0 means one unbroken line. Centring shifts each line by half its own extent,
        // and only along the line: four cells of 50 start at -(4 - 1) × 50 / 2 = -75. In the
        // vertical case the full column of three starts at y = 20, while the single cell in the
        // second column sits at y = 0 and x stays uncentred.
        Assert.Equal(expected, laid);
        Assert.Equal(new Vector3(99f, 99f, 7f), rows[1].Transform.LocalPosition);
        Assert.Equal(7f, rows[5].Transform.LocalPosition.Z);
    }

    [Fact]
    public void RepositionNowLaysOutInTheFramesUiPass()
    {
        var gridObject = new GameObject("Grid");
        Grid grid = gridObject.AddComponent<Grid>();
        grid.CellHeight = 30f;
        grid.MaxPerLine = 1;
        var late = new GameObject("Late", gridObject.Transform);
        var later = new GameObject("Later", gridObject.Transform);

        grid.RepositionNow = true;
        // Setting the flag moves nothing yet; the layout waits for the frame, which also clears
        // the flag.
        Assert.Equal(Vector3.Zero, later.Transform.LocalPosition);
        EngineLoop.RunFrame(Frame);

        // With one cell per line, the second child goes one cell height down.
        Assert.Equal(new Vector3(0f, -30f, 0f), later.Transform.LocalPosition);
        Assert.False(grid.RepositionNow);
        Assert.Equal(Vector3.Zero, late.Transform.LocalPosition);
    }

    [Fact]
    public void ARecycledPooledRowsRoutineStopsAndTheGridClosesTheGap()
    {
        Resources.RegisterTemplate("UI/friend_row", () =>
        {
            var go = new GameObject("FriendRow");
            go.AddComponent<Label>().Text = "name";
            go.AddComponent<Row>();
            return go;
        });
        Template template = Resources.LoadTemplate("UI/friend_row")!;
        ObjectPools.CreatePool(template, 3);
        Transform windows = UiFixture.Windows(out _);
        Grid grid = new GameObject("Grid", windows).AddComponent<Grid>();
        grid.MaxPerLine = 1;
        grid.CellHeight = 40f;
        Row[] rows = new Row[3];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = ObjectPools.Spawn<Row>(template, grid.Transform);
            rows[i].StartRoutine(rows[i].Blink());
        }
        grid.Reposition();
        EngineLoop.RunFrames(2, Frame);

        ObjectPools.Recycle(rows[0].GameObject);
        // Taken after recycling as the baseline for both rows: rows 0 and 1 started together and
        // have ticked equally up to here.
        int ticks = rows[0].Ticks;
        grid.RepositionNow = true;
        EngineLoop.RunFrames(3, Frame);

        Assert.Equal(ticks, rows[0].Ticks);
        // The neighbour gains one tick in each of the three frames, which proves that routines
        // still ran while row 0 stood still.
        Assert.Equal(ticks + 3, rows[1].Ticks);
        // With row 0 gone, row 1 takes the first cell and row 2 the second, one cell height of 40
        // down.
        Assert.Equal(new Vector3(0f, -40f, 0f), rows[2].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, rows[1].Transform.LocalPosition);
    }

    [Fact]
    public void TheScrollViewShowsTheContentsEdgesAtDragAmountsZeroAndOne()
    {
        var viewObject = new GameObject("Scroll");
        Panel panel = viewObject.AddComponent<Panel>();
        panel.Clipping = true;
        panel.BaseClipRegion = new Vector4(0f, 0f, 200f, 100f);
        ScrollView view = viewObject.AddComponent<ScrollView>();
        var content = new GameObject("Content", viewObject.Transform);
        Widget tall = content.AddComponent<Widget>();
        tall.Pivot = Pivot.Top;
        tall.Width = 200;
        tall.Height = 500;
        // The 100-high clip region reaches from -50 to 50. Hung by its top at 50, the 500-high
        // content ends at -450, so 500 - 100 = 400 units overflow.
        content.Transform.LocalPosition = new Vector3(0f, 50f, 0f); // its top at the top of the view

        view.SetDragAmount(0f, 1f, false);
        Assert.Equal(new Vector2(0f, -400f), panel.ClipOffset);
        // The view moves up by the overflow while the clip offset moves down by the same amount.
        // The two cancel out, so the window stays in place for the parent and only the content
        // appears to scroll.
        Assert.Equal(new Vector3(0f, 400f, 0f), viewObject.Transform.LocalPosition);
        Vector3 bottom = viewObject.Transform.TransformPoint(new Vector3(0f, -450f, 0f));
        Assert.Equal(-50f, bottom.Y, 3); // the content's bottom now sits at the bottom of the unmoved clip window

        view.ResetPosition();
        Assert.Equal(Vector2.Zero, panel.ClipOffset);
        Assert.Equal(Vector3.Zero, viewObject.Transform.LocalPosition);
    }

    [Fact]
    public void PanelAlphaMultipliesDownTheTreeAndSpritesKeepTheirFillInRange()
    {
        var outer = new GameObject("Outer");
        outer.AddComponent<Panel>().Alpha = 0.5f;
        var inner = new GameObject("Inner", outer.Transform);
        inner.AddComponent<Panel>().Alpha = 0.5f;
        Sprite bar = new GameObject("Bar", inner.Transform).AddComponent<Sprite>();
        bar.Alpha = 0.8f;

        // Both panels and the sprite's own alpha multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, bar.FinalAlpha, 5);
        bar.FillAmount = 1.7f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = -0.1f;
        Assert.Equal(0f, bar.FillAmount);
    }

    [Fact]
    public void AButtonsSpriteNamesUpdateItsTarget()
    {
        Button button = new GameObject("Ok").AddComponent<Button>();
        Sprite target = new GameObject("Icon", button.Transform).AddComponent<Sprite>();
        button.Target = target;
        // The target must be assigned first, because this setter writes the name straight through
        // to it.
        button.NormalSprite = "radio_off";
        Assert.Equal("radio_off", target.SpriteName);
        button.HoverSprite = "radio_on";
        // The pointer is not over the button, so a new hover name must leave the shown sprite
        // alone.
        Assert.Equal("radio_off", target.SpriteName);
    }

    /// <summary>
    /// The invariant culture keeps the text equal to the expected strings whatever the machine's
    /// number format.
    /// </summary>
    private static string Cell(Vector3 p) => "(" + p.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + p.Y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
