using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>How a trail's ribbon is turned.</summary>
public enum TrailAlignment
{
    /// <summary>Facing the camera (streamers, smoke lines).</summary>
    View,

    /// <summary>Lying flat, level with the water (wakes).</summary>
    Horizontal,
}

/// <summary>A point the trail passed, with the game time (seconds) it was laid.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// A ribbon left behind the object (a wake line, a streamer), recorded here in game time and drawn by
/// the renderer facing the camera (or lying flat, for wakes), narrowing from <see cref="StartWidth"/> to <see cref="EndWidth"/> and
/// fading out as its points age. <see cref="Alpha"/> fades the whole trail.
/// </summary>
public sealed class TrailEffect : Behaviour
{
    private readonly List<TrailPoint> _points = new();
    private float _alpha = 1f;
    private bool _hasHead;

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Lifetime { get; set; } = 1.5f;

    public float StartWidth { get; set; } = 0.6f;

    public float EndWidth { get; set; }

    public Color Color { get; set; } = new(1f, 1f, 1f, 0.8f);

    /// <summary>Opacity of the whole trail, 0 … 1, on top of the colour's own alpha.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;

    /// <summary>Off: no new points are laid; the trail shrinks away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Metres the object must move before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.25f;

    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Game time of the latest update, for ages: now − point time.</summary>
    public float Now { get; private set; }

    public void Clear()
    {
        _points.Clear();
        _hasHead = false;
    }

    // PERF: room for a point a frame at 60 frames a second over the whole lifetime (points are laid
    // at most once a frame, and only as far apart as the spacing), so a ship gathering speed never grows
    // the list mid-level.
    protected override void OnStarted() => _points.EnsureCapacity((int)MathF.Min(100_000f, MathF.Ceiling(MathF.Max(0f, Lifetime) * 60f)) + 2);

    protected override void OnDisabled() => Clear();

    protected override void OnLateFrame()
    {
        if (Runtime.Headless)
        {
            return; // nobody sees the ribbon
        }

        Now = Runtime.Clock.Time;
        float oldest = Now - MathF.Max(0f, Lifetime);
        int drop = 0;
        while (drop < _points.Count && _points[drop].Time < oldest)
        {
            drop++;
        }

        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
            _hasHead &= _points.Count > 0;
        }

        if (!Emitting)
        {
            return;
        }

        // Between laid points a head point follows the object so the ribbon doesn't lag behind it; the
        // spacing is measured from the last point laid, never from the moving head.
        if (_hasHead)
        {
            _points.RemoveAt(_points.Count - 1);
            _hasHead = false;
        }

        var here = Transform.Position;
        _hasHead = _points.Count > 0 && Vector3.DistanceSquared(_points[^1].Position, here) < MinVertexDistance * MinVertexDistance;
        _points.Add(new TrailPoint(here, Now));
    }
}
