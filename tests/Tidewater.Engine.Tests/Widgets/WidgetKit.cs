using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Tests.Widgets;

/// <summary>A live canvas in a fresh runtime, with helpers that place widgets and press them in
/// window pixels.</summary>
internal sealed class WidgetKit : IDisposable
{
    public WidgetKit(float width = 1280, float height = 720, bool rethrow = true, int sortOrder = 0)
    {
        Log = new MemoryLog();
        Runtime = TestRuntime.Create(Log, rethrow);
        Runtime.Widgets.ScreenSize = new Vector2(width, height);
        Canvas = new Canvas { SortOrder = sortOrder };
        Root = new GameObject("Canvas");
        Root.AddComponent(Canvas);
        Runtime.Scene.Add(Root);
    }

    public GameRuntime Runtime { get; }

    public MemoryLog Log { get; }

    public WidgetSystem Widgets => Runtime.Widgets;

    public InputState Input => Runtime.Input;

    public GameObject Root { get; }

    public Canvas Canvas { get; }

    /// <summary>Adds a widget pinned by its centre to a point of the reference layout, measured from
    /// the canvas's bottom-left corner (y up) on a 1280×720 window.</summary>
    public GameObject Add(string name, Vector2 centre, Vector2 size, GameObject? parent = null, params Component[] components)
    {
        var o = new GameObject(name);
        o.AddComponent(RectPlacement.At(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f)));
        foreach (var c in components)
        {
            o.AddComponent(c);
        }

        o.SetParent(parent ?? Root, keepWorldPose: false);
        return o;
    }

    /// <summary>The window pixel of a reference point (y up) on a window of the reference size.</summary>
    public static Vector2 Px(float x, float y) => new(x, 720f - y);

    /// <summary>The centre of a widget in window pixels, from the current layout.</summary>
    public Vector2 CentreOf(GameObject widget)
    {
        Widgets.Layout();
        Assert.True(Widgets.TryGetNode(widget, out var node), $"{widget.Name} is not laid out");
        return node.LocalToScreen(node.Rect.Center);
    }

    public void Tap(Vector2 at, int pointer = 0)
    {
        Widgets.PointerDown(pointer, at);
        Widgets.PointerUp(pointer, at);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes down every pointer notification it gets.</summary>
internal sealed class PointerRecorder : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public List<string> Calls { get; } = new();

    public Vector2 Dragged { get; private set; }

    public PointerEvent? Last { get; private set; }

    public void OnPointerPress(PointerEvent e) => Note("press", e);

    public void OnPointerDrag(PointerEvent e)
    {
        Dragged += e.Delta;
        Note("drag", e);
    }

    public void OnPointerRelease(PointerEvent e) => Note(e.Canceled ? "cancel" : "release", e);

    private void Note(string call, PointerEvent e)
    {
        Calls.Add(call);
        Last = e;
    }
}
