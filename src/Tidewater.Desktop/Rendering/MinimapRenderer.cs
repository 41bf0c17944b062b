using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using EngineColor = Tidewater.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// The mini-map: a top-down, north-up (game +z up, +x right) picture of the marked objects around the
/// player, drawn into a render texture at twice its screen size (so its shapes come out smooth when
/// scaled down) when it changed, at most ten times a second, and shown as a disc in a corner. Markers beyond the range sit on the rim, pointing the
/// way to them. It draws whenever a marker is active; game code never calls it.
/// <para>PERF: the disc is shown from a plain copy of the render texture, taken when the map is redrawn.
/// Software GL treats a texture that was ever a render target as still being drawn into, and waits for
/// every pixel queued so far before each frame could sample it; a plain texture costs no such wait.
/// <see cref="Update"/> redraws (and copies) before the 3D scene is queued, so the copy waits only for
/// the map itself.</para>
/// </summary>
internal sealed unsafe class MinimapRenderer : IDisposable
{
    /// <summary>Diameter on a 1280×720 window, in pixels; scaled with the window.</summary>
    public const float ReferenceDiameter = 210f;

    private const float ReferenceMargin = 18f;

    private readonly ILog _log;
    private ShaderProgram? _disc;
    private readonly List<(MinimapMarker Marker, Vector3 Position, float Yaw)> _sorted = new();
    private RenderTexture2D _target;
    private Texture2D _picture;
    private int _targetSize;
    private const double MinRedrawSeconds = 0.1;
    private long _lastDrawn;
    private int _signature;

    public MinimapRenderer(ILog log)
    {
        // The disc's shader is compiled when a scene first shows the map, not before the first frame.
        _log = log;
    }

    /// <summary>The disc's screen rectangle in the last frame drawn (for tests and hit checks).</summary>
    public Rectangle LastBounds { get; private set; }

    /// <summary>Redraws the map's picture if it is due; call it before anything else is drawn this frame.</summary>
    public void Update(List<(MinimapMarker Marker, Vector3 Position, float Yaw)> markers, RenderSettings settings,
        Vector3 centre, int width, int height)
    {
        if (!Diameter(width, height, out float diameter))
        {
            return;
        }

        // PERF: the map is redrawn only when something on it moved by a pixel or more, and then at most
        // ten times a second; a new size redraws at once.
        bool resized = EnsureTarget((int)Math.Min(512, diameter * 2));
        long now = Stopwatch.GetTimestamp();
        int signature = Signature(markers, settings, centre);
        bool due = Stopwatch.GetElapsedTime(_lastDrawn, now).TotalSeconds >= MinRedrawSeconds;
        if (resized || (signature != _signature && due))
        {
            RenderMap(markers, settings, centre);
            _signature = signature;
            _lastDrawn = now;
            Redraws++;
        }
    }

    /// <summary>Shows the picture of the last <see cref="Update"/> as a disc in its corner.</summary>
    public void Draw(RenderSettings settings, int width, int height)
    {
        if (_targetSize > 0 && Diameter(width, height, out float diameter))
        {
            Composite(settings, width, height, diameter, ReferenceMargin * MathF.Min(width / 1280f, height / 720f));
        }
    }

    private static bool Diameter(int width, int height, out float diameter)
    {
        diameter = MathF.Round(ReferenceDiameter * MathF.Min(width / 1280f, height / 720f));
        return diameter >= 48f;
    }

    /// <summary>Times the map was drawn into its texture (for the measurements).</summary>
    public long Redraws { get; private set; }

    /// <summary>What the map shows, at the texture's pixel: equal signatures draw the same picture.</summary>
    private int Signature(List<(MinimapMarker Marker, Vector3 Position, float Yaw)> markers, RenderSettings settings, Vector3 centre)
    {
        float pxPerMetre = _targetSize * 0.5f / MathF.Max(1f, settings.MinimapRange);
        var h = new HashCode();
        h.Add(MathF.Round(centre.X * pxPerMetre));
        h.Add(MathF.Round(centre.Z * pxPerMetre));
        h.Add(settings.MinimapRange);
        h.Add(settings.MinimapWaterColor);
        for (int i = 0; i < markers.Count; i++)
        {
            var (marker, position, yaw) = markers[i];
            h.Add(marker);
            h.Add(marker.Icon);
            h.Add(marker.Color);
            h.Add(marker.Size);
            h.Add(MathF.Round(position.X * pxPerMetre));
            h.Add(MathF.Round(position.Z * pxPerMetre));
            h.Add(MathF.Round(yaw));
        }

        return h.ToHashCode();
    }

    private bool EnsureTarget(int size)
    {
        if (_targetSize == size)
        {
            return false;
        }

        if (_targetSize > 0)
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadTexture(_picture);
        }

        _target = Raylib.LoadRenderTexture(size, size);
        var blank = Raylib.GenImageColor(size, size, RlColor.Blank);
        _picture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(_picture, Raylib_cs.TextureFilter.Bilinear);
        _targetSize = size;
        return true;
    }

    private void RenderMap(List<(MinimapMarker Marker, Vector3 Position, float Yaw)> markers, RenderSettings settings, Vector3 centre)
    {
        float s = _targetSize;
        float half = s * 0.5f;
        float range = MathF.Max(1f, settings.MinimapRange);
        float pxPerMetre = half / range;
        var water = settings.MinimapWaterColor;

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(SceneRenderer.ToRl(water));
        Raylib.DrawCircleGradient((int)half, (int)half, half, SceneRenderer.ToRl(EngineColor.Lerp(water, EngineColor.White, 0.16f)), SceneRenderer.ToRl(water));

        // A faint 25 m grid that slides under the player, and a ring at half range.
        const float Grid = 25f;
        var gridColor = SceneRenderer.ToRl(EngineColor.Lerp(water, EngineColor.White, 0.12f));
        float startX = MathF.Floor((centre.X - range) / Grid) * Grid;
        for (float x = startX; x <= centre.X + range; x += Grid)
        {
            float px = half + ((x - centre.X) * pxPerMetre);
            Raylib.DrawLineEx(new Vector2(px, 0), new Vector2(px, s), 1.5f, gridColor);
        }

        float startZ = MathF.Floor((centre.Z - range) / Grid) * Grid;
        for (float z = startZ; z <= centre.Z + range; z += Grid)
        {
            float py = half - ((z - centre.Z) * pxPerMetre);
            Raylib.DrawLineEx(new Vector2(0, py), new Vector2(s, py), 1.5f, gridColor);
        }

        Raylib.DrawRing(new Vector2(half, half), (half * 0.5f) - 1.5f, (half * 0.5f) + 1.5f, 0, 360, 64,
            SceneRenderer.ToRl(EngineColor.Lerp(water, EngineColor.White, 0.22f)));

        _sorted.Clear();
        _sorted.AddRange(markers);
        _sorted.Sort(static (a, b) => a.Marker.Order.CompareTo(b.Marker.Order));
        float rim = half * 0.88f;
        foreach (var (marker, position, yaw) in _sorted)
        {
            var offset = new Vector2(position.X - centre.X, -(position.Z - centre.Z)) * pxPerMetre;
            bool beyond = offset.Length() > rim;
            if (beyond)
            {
                offset = Vector2.Normalize(offset) * rim;
            }

            var p = new Vector2(half, half) + offset;
            float radius = MathF.Max(marker.Size * 0.5f * pxPerMetre, s * 0.018f);
            if (beyond)
            {
                radius = MathF.Min(radius, s * 0.03f);
            }

            DrawIcon(marker.Icon, p, radius, yaw, marker.Color, beyond ? MathF.Atan2(offset.X, -offset.Y) * Angles.RadToDeg : (float?)null);
        }

        Raylib.EndTextureMode();
        // The copy keeps the render texture's rows (stored upside down) and its exact pixels.
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.UpdateTexture(_picture, image.Data);
        Raylib.UnloadImage(image);
    }

    private static void DrawIcon(MinimapIcon icon, Vector2 p, float radius, float yawDegrees, EngineColor color, float? rimBearing)
    {
        var fill = SceneRenderer.ToRl(color);
        var outline = SceneRenderer.ToRl(EngineColor.Lerp(color, EngineColor.Black, 0.6f).WithAlpha(0.85f));
        float line = MathF.Max(2f, radius * 0.22f);
        switch (icon)
        {
            case MinimapIcon.Arrow when rimBearing is null:
            {
                // Screen y runs down, so a yaw of 0 (+z, north) points up.
                float a = yawDegrees * Angles.DegToRad;
                var fwd = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                var side = new Vector2(-fwd.Y, fwd.X);
                var tip = p + (fwd * radius * 1.35f);
                var back = p - (fwd * radius * 0.55f);
                var left = p - (fwd * radius * 0.95f) - (side * radius * 0.95f);
                var right = p - (fwd * radius * 0.95f) + (side * radius * 0.95f);
                Raylib.DrawCircleV(p, radius * 1.55f, SceneRenderer.ToRl(color.WithAlpha(0.18f)));
                DrawTriangleAnyWinding(tip + (fwd * line), left - (side * line * 0.6f) - (fwd * line * 0.5f), right + (side * line * 0.6f) - (fwd * line * 0.5f), outline);
                DrawTriangleAnyWinding(tip, left, back, fill);
                DrawTriangleAnyWinding(tip, back, right, fill);
                break;
            }

            case MinimapIcon.Ring:
                Raylib.DrawRing(p, radius - line, radius + line, 0, 360, 48, outline);
                Raylib.DrawRing(p, radius - (line * 0.55f), radius + (line * 0.55f), 0, 360, 48, fill);
                Raylib.DrawCircleV(p, line * 0.9f, fill);
                break;
            case MinimapIcon.Square:
            {
                var rect = new Rectangle(p.X, p.Y, radius * 2f, radius * 2f);
                Raylib.DrawRectanglePro(rect with { Width = rect.Width + (line * 2), Height = rect.Height + (line * 2) },
                    new Vector2(radius + line, radius + line), yawDegrees, outline);
                Raylib.DrawRectanglePro(rect, new Vector2(radius, radius), yawDegrees, fill);
                break;
            }

            default:
                Raylib.DrawCircleV(p, radius + line, outline);
                Raylib.DrawCircleV(p, radius, fill);
                break;
        }

        if (rimBearing is { } bearing)
        {
            // A small chevron outside the icon, pointing off the map towards the marker.
            float a = bearing * Angles.DegToRad;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = p + (dir * (radius + (line * 4f)));
            DrawTriangleAnyWinding(tip, tip - (dir * line * 3f) + (side * line * 2.2f), tip - (dir * line * 3f) - (side * line * 2.2f), fill);
        }
    }

    /// <summary>raylib fills only triangles wound counter-clockwise as seen on screen (y down); this takes
    /// corners in either order.</summary>
    private static void DrawTriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    private void Composite(RenderSettings settings, int width, int height, float diameter, float margin)
    {
        bool right = settings.MinimapCorner is ScreenCorner.TopRight or ScreenCorner.BottomRight;
        bool bottom = settings.MinimapCorner is ScreenCorner.BottomLeft or ScreenCorner.BottomRight;
        float x = right ? width - margin - diameter : margin;
        float y = bottom ? height - margin - diameter : margin;
        var bounds = new Rectangle(x, y, diameter, diameter);
        LastBounds = bounds;
        var centre = new Vector2(x + (diameter * 0.5f), y + (diameter * 0.5f));
        float r = diameter * 0.5f;

        Raylib.DrawCircleV(centre + new Vector2(0, r * 0.04f), r * 1.04f, new RlColor(0, 0, 0, 70));
        _disc ??= ShaderProgram.Load("mini-map", Shaders.FlatVertex, Shaders.DiscMaskFragment, _log);
        Raylib.BeginShaderMode(_disc.Shader);
        // Render textures are stored upside down: a negative source height flips them back.
        Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, _targetSize, -_targetSize), bounds, Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        float rim = MathF.Max(2f, diameter * 0.018f);
        Raylib.DrawRing(centre, r - (rim * 0.5f), r + (rim * 0.5f), 0, 360, 96, new RlColor(235, 244, 250, 230));

        // North mark at the top of the rim.
        var top = centre - new Vector2(0, r);
        float n = MathF.Max(10f, diameter * 0.075f);
        Raylib.DrawCircleV(top, n * 0.8f, new RlColor(235, 244, 250, 240));
        var font = Raylib.GetFontDefault();
        var size = Raylib.MeasureTextEx(font, "N", n, 1f);
        Raylib.DrawTextEx(font, "N", top - (size * 0.5f), n, 1f, new RlColor(20, 48, 72, 255));
    }

    public void Dispose()
    {
        if (_targetSize > 0)
        {
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadTexture(_picture);
        }

        _disc?.Dispose();
    }
}
