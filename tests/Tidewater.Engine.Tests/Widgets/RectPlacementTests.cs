/*
 * Checks where RectPlacement puts widgets, in window pixels and in plain rectangles. Most tests
 * build a WidgetKit canvas, add a placement, call Layout and read the widget's node, while the
 * last two call Resolve on a hand-made parent rectangle and need no runtime. Anchors, offsets and
 * WidgetRect measure y upwards from the bottom-left, whereas node results measure y downwards from
 * the window's top, so expected values flip between the two. Offsets and sizes are in units of a
 * 1280×720 layout and are multiplied by the canvas scale to give pixels.
 */
using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Tests.Widgets;

public class RectPlacementTests
{
    /// <summary>Window size → the scale (smaller ratio) and where a 100×50 widget pinned 10 units in
    /// from the bottom-right corner lands, as its top-left corner in window pixels.</summary>
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.0f)] // wider than 16:9: height limits, the canvas grows sideways
    [InlineData(1280, 1024, 1.0f)] // taller: width limits
    [InlineData(800, 1000, 0.625f)]
    public void Corner_anchored_widgets_follow_the_corner_at_the_reference_scale(float width, float height, float scale)
    {
        using var kit = new WidgetKit(width, height);
        var widget = new GameObject("Corner", kit.Root);
        // No pivot is passed, and the expected corner shows the widget hanging from its own
        // bottom-right corner: 10 in plus 100 wide is 110 units from the right, 10 plus 50 is 60
        // from the bottom. At 1920×1080 that gives (1920 - 165, 1080 - 90) = (1755, 990).
        widget.AddComponent(RectPlacement.At(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50)));
        var centred = new GameObject("Centre", kit.Root);
        centred.AddComponent(RectPlacement.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100)));

        kit.Widgets.Layout();
        Assert.True(kit.Widgets.TryGetNode(widget, out var corner));
        AssertClose(new Vector2(width - (110 * scale), height - (60 * scale)), corner.ScreenTopLeft);
        AssertClose(new Vector2(100 * scale, 50 * scale), corner.ScreenSize);

        Assert.True(kit.Widgets.TryGetNode(centred, out var middle));
        AssertClose(new Vector2(width / 2, height / 2), middle.ScreenPivot);
        AssertClose(new Vector2(200 * scale, 100 * scale), middle.ScreenSize);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_stretched_widget_fills_the_window_minus_its_inset(float width, float height)
    {
        using var kit = new WidgetKit(width, height);
        var panel = new GameObject("Panel", kit.Root);
        panel.AddComponent(RectPlacement.Fill(inset: 20));
        // The smaller ratio wins, as in the corner test. For 1024×768 it is min(0.8, 1.067) = 0.8,
        // so the inset is 16 pixels and the panel measures 992×736.
        float s = Math.Min(width / 1280f, height / 720f);

        kit.Widgets.Layout();
        Assert.True(kit.Widgets.TryGetNode(panel, out var node));
        AssertClose(new Vector2(20 * s, 20 * s), node.ScreenTopLeft);
        AssertClose(new Vector2(width - (40 * s), height - (40 * s)), node.ScreenSize);
    }

    [Fact]
    public void Matching_height_scales_by_the_height_alone()
    {
        using var kit = new WidgetKit(2560, 1440);
        kit.Canvas.Scaling = CanvasScaling.MatchHeight;
        Assert.Equal(2f, kit.Canvas.ScaleFor(2560, 1440));
        // ScaleFor works from the size passed in, not the kit's window. A width of 1280 would give
        // 1 under the smaller-ratio rule, so the result of 2 shows that the width is left out.
        Assert.Equal(1440f / 720f, kit.Canvas.ScaleFor(1280, 1440));
        // A canvas left at its default scaling takes min(640/1280, 1440/720) = 0.5, the contrast
        // to the two results above.
        Assert.Equal(0.5f, new Canvas().ScaleFor(640, 1440));
    }

    [Fact]
    public void Parent_scale_and_rotation_carry_to_children_and_to_hit_testing()
    {
        using var kit = new WidgetKit();
        var parent = kit.Add("Parent", new Vector2(640, 360), new Vector2(200, 200));
        var placement = parent.GetComponent<RectPlacement>()!;
        placement.Rotation = 90f; // counter-clockwise
        placement.Scale = new Vector2(2, 2);

        // A child 50 units right of the parent's centre ends up 100 pixels above it.
        var child = new GameObject("Child", parent);
        // The offset of 50 is doubled by the parent's scale and turned from rightwards to upwards,
        // so the child's centre is at (640, 460) with y up, which is window pixel (640, 260).
        child.AddComponent(RectPlacement.At(new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(20, 20)));
        child.AddComponent(new Image());

        Assert.Equal(child, kit.Widgets.HitTest(WidgetKit.Px(640, 460)));
        // This is where the child would sit if the parent neither turned nor scaled it. The point
        // is still inside the parent's rectangle, but the parent has no Image, so nothing is hit.
        Assert.Null(kit.Widgets.HitTest(WidgetKit.Px(690, 360)));
        Assert.True(kit.Widgets.TryGetNode(child, out var node));
        AssertClose(new Vector2(40, 40), node.ScreenSize);
        // Window y runs downwards, so a counter-clockwise turn of 90 reads as -90 here.
        Assert.Equal(-90f, node.ScreenRotation, 3);
    }

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(-1f, 1f, true)]
    [InlineData(1f, -1f, true)]
    [InlineData(-1f, -1f, false)] // two flips are a half turn
    public void Negative_scales_mirror_the_widget(float sx, float sy, bool mirrored)
    {
        using var kit = new WidgetKit();
        var arrow = kit.Add("Arrow", new Vector2(640, 360), new Vector2(80, 80), components: [new Image()]);
        arrow.GetComponent<RectPlacement>()!.Scale = new Vector2(sx, sy);

        kit.Widgets.Layout();
        Assert.True(kit.Widgets.TryGetNode(arrow, out var node));
        Assert.Equal(mirrored, node.IsMirrored);
        // The widget covers 600 to 680 across and 320 to 400 up. A point 30 units off the centre
        // pivot on both axes stays inside whichever way it is flipped, so the hit test has to cope
        // with negative scales.
        Assert.Equal(arrow, kit.Widgets.HitTest(WidgetKit.Px(670, 390)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 0.2f, 1f, 0.8f)] // stretched across the parent
    public void Moving_the_pivot_can_keep_the_rectangle_in_place(float minX, float minY, float maxX, float maxY)
    {
        var p = new RectPlacement
        {
            AnchorMin = new Vector2(minX, minY),
            AnchorMax = new Vector2(maxX, maxY),
            Pivot = new Vector2(0.2f, 0.9f),
            AnchoredPosition = new Vector2(30, -12),
            Size = new Vector2(120, 60),
        };
        var parent = new WidgetRect(new Vector2(10, 20), new Vector2(800, 400));
        var before = p.Resolve(parent);

        // Changing the pivot alone would shift the rectangle, so the anchored position must make
        // up for it. In the first row the pivot moves by (0.3, -0.4) of a 120×60 size, which calls
        // for (36, -24) more: (30, -12) becomes (66, -36).
        p.SetPivotKeepingRect(new Vector2(0.5f, 0.5f));

        var after = p.Resolve(parent);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.Pivot);
        Assert.True(Vector2.Distance(before.Min, after.Min) < 1e-3f && Vector2.Distance(before.Size, after.Size) < 1e-3f);
    }

    [Fact]
    public void Pivot_sets_the_point_that_sits_at_the_anchored_position()
    {
        var p = new RectPlacement
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(0, 1),
            Pivot = new Vector2(0, 1),
            AnchoredPosition = new Vector2(24, -24),
            Size = new Vector2(250, 64),
        };

        var rect = p.Resolve(new WidgetRect(Vector2.Zero, new Vector2(1280, 720)));

        // Min is the bottom-left corner. The pivot, here the top-left corner, sits 24 below the
        // parent's top at y = 696, and the height of 64 brings the bottom edge to 632.
        Assert.Equal(new Vector2(24, 720 - 24 - 64), rect.Min);
        Assert.Equal(new Vector2(250, 64), rect.Size);
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance between the points, not the error on each
    /// axis.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
