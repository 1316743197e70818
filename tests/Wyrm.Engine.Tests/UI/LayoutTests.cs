/*
 * Checks where the layout code puts rectangles and how text is broken into lines, measured and
 * sized. A test builds its nodes in a UITestScene, calls Canvas.UpdateLayout and then reads the
 * results, such as WorldRect or Lines. World rectangles are in screen pixels with y going up, so
 * an item hung from the top is expected at 720 minus its offset minus its height. Text widths come
 * from the approximate measurer, at 0.55 of the font size a character, which makes the expected
 * numbers easy to work out by hand.
 */
using System.Numerics;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;

namespace Wyrm.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Columns: screen width and height, anchor min, anchor max, pivot, anchored position, size
    /// delta, expected world rectangle. In the first row the y is 720 - 10 - 50 = 660. In the
    /// second the scale is 2, so the inset is 20 and the height 100: 1440 - 20 - 100 = 1320.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Anchors => new()
    {
        // Top-left corner, 10 px in: scaled with the screen from the 1280×720 reference.
        { 1280, 720, new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(100, 50), new Rect(10, 660, 100, 50) },
        { 2560, 1440, new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(100, 50), new Rect(20, 1320, 200, 100) },

        // Centred, pivot in the middle.
        { 1280, 720, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 100), new Rect(540, 310, 200, 100) },

        // Stretched with 10 px insets (size delta -20, -20).
        { 1280, 720, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(10, 10, 1260, 700) },
        { 2560, 1440, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(20, 20, 2520, 1400) },

        // Bottom bar: stretched horizontally, 80 high, pivot at its bottom edge.
        { 1280, 720, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 0), new(0, 80), new Rect(0, 0, 1280, 80) },
    };

    /// <summary>
    /// The parent is the canvas itself, so the anchors are fractions of the whole screen, while
    /// position and size are in reference units that the canvas scale multiplies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Anchors))]
    public void Anchors_PlaceTheRectangleForTheScreen(int width, int height, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var ui = new UITestScene(width, height);
        var rt = new Wyrm.Engine.SceneGraph.Node("child", ui.Canvas.Node).AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        ui.Canvas.UpdateLayout();

        AssertRect(expected, rt.WorldRect);
    }

    /// <summary>
    /// A match of 0 takes the width ratio alone and 1 the height ratio alone. Between them the
    /// blend is geometric, not linear: 2560×720 has ratios 2 and 1, and half way gives 2^0.5 ×
    /// 1^0.5 = 1.4142, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 720, 1f)]
    [InlineData(0f, 2560, 1440, 2f)]
    [InlineData(1f, 1280, 1440, 2f)]
    [InlineData(0.5f, 2560, 720, 1.41421354f)]
    public void CanvasScale_BlendsWidthAndHeightMatch(float match, int width, int height, float expected)
    {
        using var ui = new UITestScene(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Canvas.UpdateLayout();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void VerticalGroup_StacksChildrenWithPaddingAndSpacing_AndFitterSizesTheContent()
    {
        using var ui = new UITestScene();
        // The list starts with no height, so the 153 asserted below can only come from the fitter.
        var list = UITestScene.AddRect(ui.Canvas.Node, "list", new(0, 1), new(0, 0), new(300, 0));
        var group = list.Node.AddComponent<VerticalLayoutGroup>();
        // Left, right, top, bottom. The rows are therefore 300 - 10 - 10 = 280 wide.
        group.Padding = new RectOffset(10, 10, 20, 5);
        group.Spacing = 4;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        list.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            rows[i] = UITestScene.AddRect(list.Node, $"row{i}", new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
            // Preferred heights 30, 40 and 50. They differ so that a row placed by the wrong
            // neighbour's height shows up in the asserts.
            rows[i].Node.AddComponent<LayoutElement>().PreferredHeight = 30 + (i * 10);
        }

        ui.Canvas.UpdateLayout();

        // 20 + 30 + 4 + 40 + 4 + 50 + 5
        Assert.Equal(153f, list.Size.Y, 3);
        // Each row's top is the one before plus its height plus the spacing: 20, then 20 + 30 + 4
        // = 54, then 54 + 40 + 4 = 98.
        AssertRect(new Rect(10, 720 - 20 - 30, 280, 30), rows[0].WorldRect);
        AssertRect(new Rect(10, 720 - 54 - 40, 280, 40), rows[1].WorldRect);
        AssertRect(new Rect(10, 720 - 98 - 50, 280, 50), rows[2].WorldRect);
    }

    [Fact]
    public void HorizontalGroup_GivesSpareWidthToFlexibleChildren()
    {
        using var ui = new UITestScene();
        var bar = UITestScene.AddRect(ui.Canvas.Node, "bar", new(0, 0), new(0, 0), new(500, 40));
        var group = bar.Node.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // With forced expansion off, spare width is shared by FlexibleWidth alone; the icon sets
        // none and so stays at its preferred 100.
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        // Both children start at size zero, so the widths and heights asserted below are the
        // group's doing.
        var fixedChild = UITestScene.AddRect(bar.Node, "icon", new(0, 0), Vector2.Zero, Vector2.Zero);
        fixedChild.Node.AddComponent<LayoutElement>().PreferredWidth = 100;
        var flexible = UITestScene.AddRect(bar.Node, "label", new(0, 0), Vector2.Zero, Vector2.Zero);
        var element = flexible.Node.AddComponent<LayoutElement>();
        element.PreferredWidth = 50;
        element.FlexibleWidth = 1;

        ui.Canvas.UpdateLayout();

        AssertRect(new Rect(0, 0, 100, 40), fixedChild.WorldRect);

        // 500 - 100 - 10 spacing = 390: its preferred 50 plus all 340 spare.
        AssertRect(new Rect(110, 0, 390, 40), flexible.WorldRect);
    }

    [Fact]
    public void Grid_FillsRowsOfFixedColumns()
    {
        using var ui = new UITestScene();
        var grid = UITestScene.AddRect(ui.Canvas.Node, "grid", new(0, 1), Vector2.Zero, new(400, 400));
        var layout = grid.Node.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(10, 20);
        // Left 5 and top 5, nothing on the other two sides.
        layout.Padding = new RectOffset(5, 0, 5, 0);
        layout.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        // The count decides the columns, not the room: three cells would need 5 + 3 × 100 + 2 × 10
        // = 325 of the 400 wide, yet the third cell must start a new row.
        layout.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 5).Select(i => UITestScene.AddRect(grid.Node, $"cell{i}", new(0.5f, 0.5f), Vector2.Zero, Vector2.One)).ToArray();

        ui.Canvas.UpdateLayout();

        // Cell i is in column i % 2 and row i / 2, at x = 5 + 110 × column and 5 + 70 × row down
        // from the top. Cell 4 is thus in row 2, 145 down, alone in its row.
        AssertRect(new Rect(5, 720 - 5 - 50, 100, 50), cells[0].WorldRect);
        AssertRect(new Rect(115, 720 - 5 - 50, 100, 50), cells[1].WorldRect);
        AssertRect(new Rect(5, 720 - 75 - 50, 100, 50), cells[2].WorldRect);
        AssertRect(new Rect(5, 720 - 145 - 50, 100, 50), cells[4].WorldRect);
    }

    [Fact]
    public void Text_WrapsAtSpacesAndBestFitShrinksToFit()
    {
        using var ui = new UITestScene();
        var rt = UITestScene.AddRect(ui.Canvas.Node, "label", new(0.5f, 0.5f), Vector2.Zero, new(110, 200));
        var text = rt.Node.AddComponent<Text>();
        text.FontSize = 20; // 11 px a character with the approximate measurer: 10 characters a line
        // Joining "dragons" and "eat" takes 11 characters or 121 px, over the 110 allowed, and so
        // does "eat glowing". Every word ends up on its own line, and the space at a break belongs
        // to neither line.
        text.Content = "dragons eat glowing food";
        ui.Canvas.UpdateLayout();

        Assert.Equal(["dragons", "eat", "glowing", "food"], text.Lines.Select(l => l.Content));

        // The same text must now stay on one line, so only a smaller font can make it fit.
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 4;
        text.MaxFontSize = 40;
        ui.Canvas.UpdateLayout();
        var line = Assert.Single(text.Lines);
        Assert.True(line.Width <= 110f, $"best fit left a line {line.Width} wide");
        // Size 9 would already need 24 × 0.55 × 9 = 118.8, more than the 110 there is.
        Assert.Equal(8, text.ResolvedFontSize); // 24 characters × 0.55 × 8 = 105.6
    }

    [Fact]
    public void Text_CutsAWordLongerThanTheLine_NeverInsideAnEmoji()
    {
        using var ui = new UITestScene();
        var text = UITestScene.AddRect(ui.Canvas.Node, "label", new(0.5f, 0.5f), Vector2.Zero, new(35, 400)).Node.AddComponent<Text>();
        // Cutting after the three chars that fit would leave half of the second dragon on the
        // first line. The break has to step back to a whole pair, which gives one dragon and 22 px
        // a line.
        text.FontSize = 20; // 11 px a char: three chars fit, but each dragon is two (a surrogate pair)
        text.Content = "🐉🐉🐉🐉";
        ui.Canvas.UpdateLayout();

        Assert.Equal(["🐉", "🐉", "🐉", "🐉"], text.Lines.Select(l => l.Content));
    }

    /// <summary>
    /// The tags are 7 characters together. With rich text they are neither shown nor measured,
    /// leaving 7 bold letters; without it all 14 characters count, in the regular face.
    /// </summary>
    [Theory]
    [InlineData(true, "<b>Горыныч</b>", 7 * 12.1f)]
    [InlineData(false, "<b>Горыныч</b>", 14 * 11f)]
    [InlineData(true, "Горыныч", 7 * 11f)]
    public void BoldWrap_IsMeasuredInTheBoldFace(bool richText, string content, float width)
    {
        using var ui = new UITestScene();
        var text = UITestScene.AddRect(ui.Canvas.Node, "label", new(0.5f, 0.5f), Vector2.Zero, new(1000, 40)).Node.AddComponent<Text>();
        text.RichText = richText;
        text.Content = content;
        text.FontSize = 20;
        ui.Canvas.UpdateLayout();

        // The approximate measurer: 0.55 × 20 = 11 a character, a tenth more in bold.
        Assert.Equal(width, Assert.Single(text.Lines).Width, 3);
        Assert.Equal(richText && content.StartsWith("<b>", StringComparison.Ordinal) ? FontStyle.Bold : FontStyle.Regular, text.Style);
    }

    /// <summary>
    /// Height can be the tighter limit as well as width. "01" would be only 66 px wide at 60, so
    /// there the upper bound decides.
    /// </summary>
    [Theory]
    [InlineData("0123456789", 400f, 36)] // 10 characters × 0.55 × 36 = 198 ≤ 200 < 203.5 at 37
    [InlineData("01", 400f, 60)]
    [InlineData("0123456789", 10f, 10)] // nothing fits: the smallest size
    public void BestFit_TakesTheLargestSizeThatFits_MeasuringOnlyAFewSizes(string content, float height, int expected)
    {
        using var ui = new UITestScene();
        var text = UITestScene.AddRect(ui.Canvas.Node, "label", new(0.5f, 0.5f), Vector2.Zero, new(200, height)).Node.AddComponent<Text>();
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 10;
        text.MaxFontSize = 60;
        text.Content = content;
        ui.Canvas.UpdateLayout();
        // Swapped in after the layout pass, so that only the sizes tried by reading Lines are
        // counted. The lower bound of 1 below fails if that read measures nothing, which would
        // make the upper bound meaningless.
        var measurer = new SizeCountingMeasurer();
        var previous = TextMeasurement.Current;
        TextMeasurement.Current = measurer;
        // The current measurer is shared by all text, so it is put back even if the read throws;
        // otherwise later tests would measure through this one.
        try
        {
            _ = text.Lines;
        }
        finally
        {
            TextMeasurement.Current = previous;
        }

        // There are 51 whole sizes from 10 to 60, and halving that range takes about 6 steps. The
        // limit of 8 leaves a little slack and still rules out trying them one by one.
        Assert.Equal(expected, text.ResolvedFontSize);

        // Each size a back end measures may cost it a font atlas: a search, not a walk down from 60.
        Assert.InRange(measurer.Sizes.Count, 1, 8);
    }

    /// <summary>
    /// Markup counts only when one pair of tags encloses the whole content. An empty wrap shows
    /// nothing but is still bold.
    /// </summary>
    [Theory]
    [InlineData(true, "<b>Tester</b>", "Tester", true)]
    [InlineData(true, "Tester", "Tester", false)]
    [InlineData(true, "<b>Tes</b>ter", "<b>Tes</b>ter", false)] // only a whole wrap is markup
    [InlineData(true, "<b></b>", "", true)]
    [InlineData(false, "<b>Tester</b>", "<b>Tester</b>", false)]
    public void Text_RichTextLaysOutABoldWrapWithoutItsTags(bool richText, string content, string shown, bool bold)
    {
        using var ui = new UITestScene();
        var rt = UITestScene.AddRect(ui.Canvas.Node, "label", new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
        var text = rt.Node.AddComponent<Text>();
        text.RichText = richText;
        text.Content = content;
        ui.Canvas.UpdateLayout();

        // Content keeps the tags as they were set; only DisplayContent and the lines drop them.
        Assert.Equal(content, text.Content);
        Assert.Equal(shown, text.DisplayContent);
        Assert.Equal(bold, text.IsBold);
        // None of the contents has a space, so no character is lost at a break and the joined
        // lines equal the shown text however they were cut.
        Assert.Equal(shown, string.Concat(text.Lines.Select(l => l.Content)));
    }

    /// <summary>
    /// Compares to two decimals, so that the rounding of float arithmetic in anchors and scale does
    /// not fail a test.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Hands the measuring on to the approximate measurer, so results are the same as without it,
    /// and notes which font sizes were asked for.
    /// </summary>
    private sealed class SizeCountingMeasurer : ITextMeasurer
    {
        private readonly ApproximateTextMeasurer _inner = new();

        /// <summary>
        /// A set, so measuring the same size again, for another line or word, does not add to the
        /// count.
        /// </summary>
        public HashSet<float> Sizes { get; } = [];

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            Sizes.Add(fontSize);
            return _inner.MeasureWidth(text, fontSize);
        }

        /// <summary>
        /// Not counted: only width measurements record a size.
        /// </summary>
        public float LineHeight(float fontSize) => _inner.LineHeight(fontSize);
    }
}
