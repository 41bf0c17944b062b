using System.Numerics;
using Raylib_cs;
using Tidewater.Content.Sprites;
using Tidewater.Desktop.Rendering;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Widgets;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;
using RlColor = Raylib_cs.Color;

namespace Tidewater.Desktop.Widgets;

/// <summary>
/// Draws every enabled canvas over the 3D picture: images (plain, sliced, filled), sliders and text in
/// the shipped font, placed by the engine's layout for the window's size. Owns one texture per sprite
/// (re-uploaded when the sprite changes, dropped when unused for a while) and the fonts. Call
/// <see cref="Draw"/> inside the frame's drawing, after the 3D pass; needs an open window.
/// </summary>
public sealed class WidgetRenderer : IDisposable
{
    private const int SpriteSettleFrames = 3;

    private readonly ILog _log;
    private readonly GpuResourceCache<Sprite, Texture2D> _textures;
    private readonly TextPainter _text;
    private readonly List<Sprite> _warm = new();
    private readonly List<EngineImage> _sceneImages = new();
    private int _keptForRoots = -1;
    private long _keepSpritesAt;
    private long _frame;
    private bool _disposed;

    public WidgetRenderer(ILog log)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _text = new TextPainter(log);
        _textures = new(Upload, Raylib.UnloadTexture, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Textures held for sprites.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Lays out and draws the runtime's canvases for a window of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels.</summary>
    public void Draw(GameRuntime runtime, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(runtime);
        _frame++;
        KeepWarm();
        KeepSceneSprites(runtime);
        var widgets = runtime.Widgets;
        widgets.ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        var nodes = widgets.Layout();
        if (nodes.Count == 0)
        {
            EvictUnused();
            return;
        }

        BeginOverlay();
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var components = node.Object.Components;

            // PERF: indexed, not foreach: enumerating the read-only list would allocate per widget.
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                switch (c)
                {
                    case EngineImage image:
                        DrawImage(node, image);
                        break;
                    case Slider slider:
                        DrawSlider(node, slider);
                        break;
                    case Text text:
                        _text.Draw(node, text);
                        break;
                }
            }
        }

        DrawFocusRing(widgets);

        // Back to raylib's default for whoever draws next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EvictUnused();
    }

    /// <summary>
    /// Puts sprites a later scene will show on the GPU ahead of it, as many as fit in
    /// <paramref name="budgetMs"/> per call, each drawn once, invisibly, so that the driver's first-use
    /// work (mipmaps, the sampling set-up) is done now and not in that scene's first frame. They stay
    /// resident until <see cref="EndWarm"/>. Call after <see cref="Draw"/>, inside the frame's drawing.
    /// </summary>
    public void Warm(IReadOnlyList<Sprite> sprites, double budgetMs)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (_warm.Count >= sprites.Count)
        {
            return;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginOverlay();
        var clear = new RlColor(255, 255, 255, 0);
        while (_warm.Count < sprites.Count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
        {
            var sprite = sprites[_warm.Count];
            _warm.Add(sprite);
            var texture = TextureFor(sprite);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0f, clear);
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// PERF: the sprites of every image in the scene, shown or hidden (a panel not open yet, a prompt
    /// hidden while the ship is held), are put on the GPU when the scene's objects change and count as
    /// used at every sweep, so showing one never uploads it on that frame and sixteen seconds at a berth
    /// never release it. Sprites of images gone from the scene are released as before.
    /// </summary>
    private void KeepSceneSprites(GameRuntime runtime)
    {
        int roots = runtime.Scene.Roots.Count;
        if (roots != _keptForRoots)
        {
            // A scene's first frames upload only what they show; its hidden sprites follow a few frames
            // later, so the window's first frame waits on nothing it doesn't draw.
            _keptForRoots = roots;
            _keepSpritesAt = _frame + SpriteSettleFrames;
        }

        if (_frame != _keepSpritesAt && _frame % 120 != 0)
        {
            return;
        }

        var images = _sceneImages;
        runtime.Scene.FindComponents(images, includeInactive: true);
        foreach (var image in images)
        {
            if (!image.IsDestroyed && image.Sprite is { } sprite)
            {
                _ = TextureFor(sprite);
            }
        }

        images.Clear();
    }

    /// <summary>Lets the warmed sprites go the way of any other: released when unused for a while.</summary>
    public void EndWarm() => _warm.Clear();

    /// <summary>PERF: the warmed sprites count as used every frame until the scene that needs them is up,
    /// however many frames the wait takes.</summary>
    private void KeepWarm()
    {
        foreach (var sprite in _warm)
        {
            _ = TextureFor(sprite);
        }
    }

    /// <summary>Whatever state the 3D pass left behind, the interface draws flat on top: default
    /// shader, alpha blending, no depth test, no face culling.</summary>
    private static void BeginOverlay()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A gold ring round the focused control while the keyboard or the pad drives the
    /// interface, pulsing a little so it reads as "here" against any background.</summary>
    private void DrawFocusRing(WidgetSystem widgets)
    {
        if (!widgets.FocusVisible || widgets.Focused is not { } focused || !widgets.TryGetNode(focused, out var node)
            || widgets.ActiveScope is not { } scope || !IsBelow(focused, scope.GameObject))
        {
            return;
        }

        var r = node.Rect;
        Span<Vector2> corners = [node.LocalToScreen(r.Min), node.LocalToScreen(r.Max), node.LocalToScreen(new(r.Min.X, r.Max.Y)), node.LocalToScreen(new(r.Max.X, r.Min.Y))];
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }

        float scale = Math.Max(1f, node.ScreenScale.Y);
        float pad = 6f * scale;
        float thick = MathF.Max(2f, 4f * scale);
        float pulse = 0.75f + (0.25f * MathF.Sin(_frame * 0.15f));
        var rect = new Rectangle(min.X - pad, min.Y - pad, max.X - min.X + (2 * pad), max.Y - min.Y + (2 * pad));
        float roundness = Math.Min(1f, 24f * scale / Math.Max(1f, Math.Min(rect.Width, rect.Height)));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick + 2f, new RlColor(20, 35, 61, (int)(180 * pulse)));
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thick, new RlColor(255, 197, 58, (int)(255 * pulse)));
    }

    private static bool IsBelow(Engine.Scene.GameObject o, Engine.Scene.GameObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private void DrawImage(in WidgetNode node, EngineImage image)
    {
        var color = image.Color * node.Tint;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = node.Rect;
        if (image.Sprite is not { } sprite)
        {
            if (image.Type == ImageType.FilledHorizontal)
            {
                rect = rect with { Size = new Vector2(rect.Size.X * image.FillAmount, rect.Size.Y) };
            }

            DrawSolid(node, rect, color);
            return;
        }

        var texture = TextureFor(sprite);
        switch (image.Type)
        {
            case ImageType.Sliced when !sprite.Border.IsEmpty:
                DrawSliced(texture, sprite, node, rect, color, 1f / sprite.PixelsPerUnit);
                break;
            case ImageType.FilledHorizontal:
                float fill = image.FillAmount;
                if (fill > 0f)
                {
                    var part = rect with { Size = new Vector2(rect.Size.X * fill, rect.Size.Y) };
                    DrawQuad(texture, new Rectangle(0, 0, sprite.Width * fill, sprite.Height), node, part, color);
                }

                break;
            default:
                if (image.PreserveAspect)
                {
                    rect = Fit(rect, (float)sprite.Width / sprite.Height);
                }

                DrawQuad(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), node, rect, color);
                break;
        }
    }

    private void DrawSlider(in WidgetNode node, Slider slider)
    {
        var r = node.Rect;
        float handle = Math.Max(0f, Math.Min(slider.HandleSize, r.Size.X));
        float trackH = Math.Clamp(slider.TrackThickness, 0.05f, 1f) * r.Size.Y;
        var track = new WidgetRect(new Vector2(r.Min.X, r.Center.Y - (trackH * 0.5f)), new Vector2(r.Size.X, trackH));
        float t = slider.NormalizedValue;
        float travel = r.Size.X - handle;
        float fillEnd = handle > 0f ? (handle * 0.5f) + (travel * t) : r.Size.X * t;

        DrawPill(slider.TrackSprite ?? UiSprites.Pill, node, track, slider.TrackColor * node.Tint);
        float width = Math.Min(r.Size.X, fillEnd);
        if (width > 0.5f)
        {
            // Narrower than the track is high: shrink the height too, so the fill stays a capsule.
            float h = Math.Min(trackH, width);
            var fill = new WidgetRect(new Vector2(track.Min.X, track.Center.Y - (h * 0.5f)), new Vector2(width, h));
            DrawPill(slider.FillSprite ?? UiSprites.Pill, node, fill, slider.FillColor * node.Tint);
        }

        if (handle > 0f)
        {
            var knob = slider.HandleSprite ?? UiSprites.Knob;
            float cx = r.Min.X + (handle * 0.5f) + (travel * t);
            var at = new WidgetRect(new Vector2(cx - (handle * 0.5f), r.Center.Y - (handle * 0.5f)), new Vector2(handle, handle));
            DrawQuad(TextureFor(knob), new Rectangle(0, 0, knob.Width, knob.Height), node, at, slider.HandleColor * node.Tint);
        }
    }

    /// <summary>A sliced sprite whose ends stay round: its border scales with the bar's height.</summary>
    private void DrawPill(Sprite sprite, in WidgetNode node, WidgetRect rect, EngineColor color)
    {
        if (color.A <= 0f || rect.Size.X <= 0f || rect.Size.Y <= 0f)
        {
            return;
        }

        var texture = TextureFor(sprite);
        if (sprite.Border.IsEmpty)
        {
            DrawQuad(texture, new Rectangle(0, 0, sprite.Width, sprite.Height), node, rect, color);
            return;
        }

        DrawSliced(texture, sprite, node, rect, color, rect.Size.Y / sprite.Height);
    }

    /// <summary>Nine quads: corners at <paramref name="unitsPerPixel"/> × their pixel size, edges and
    /// middle stretched. Borders shrink together when the rectangle is smaller than they are.</summary>
    private static void DrawSliced(Texture2D texture, Sprite sprite, in WidgetNode node, WidgetRect rect, EngineColor color, float unitsPerPixel)
    {
        var b = sprite.Border;
        float l = b.Left * unitsPerPixel, r = b.Right * unitsPerPixel, t = b.Top * unitsPerPixel, bo = b.Bottom * unitsPerPixel;
        float shrink = Math.Min(1f, Math.Min(rect.Size.X / Math.Max(l + r, 1e-3f), rect.Size.Y / Math.Max(t + bo, 1e-3f)));
        l *= shrink;
        r *= shrink;
        t *= shrink;
        bo *= shrink;

        // Columns and rows in units (y up: the sprite's top row is the rectangle's top).
        Span<float> xs = [rect.Min.X, rect.Min.X + l, rect.Max.X - r, rect.Max.X];
        Span<float> ys = [rect.Max.Y, rect.Max.Y - t, rect.Min.Y + bo, rect.Min.Y];
        Span<float> us = [0, b.Left, sprite.Width - b.Right, sprite.Width];
        Span<float> vs = [0, b.Top, sprite.Height - b.Bottom, sprite.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col];
                float h = ys[row] - ys[row + 1];
                float sw = us[col + 1] - us[col];
                float sh = vs[row + 1] - vs[row];
                if (w <= 0f || h <= 0f || sw <= 0f || sh <= 0f)
                {
                    continue;
                }

                var part = new WidgetRect(new Vector2(xs[col], ys[row + 1]), new Vector2(w, h));
                DrawQuad(texture, new Rectangle(us[col], vs[row], sw, sh), node, part, color);
            }
        }
    }

    /// <summary>Draws a texture region over a rectangle given in the widget's units.</summary>
    private static void DrawQuad(Texture2D texture, Rectangle source, in WidgetNode node, WidgetRect rect, EngineColor color)
    {
        var dest = Destination(node, rect, out bool mirrored);
        if (mirrored)
        {
            // Drawn from the bottom corner with the picture upside down: with the rotation taken from
            // the x axis, that is the mirror image.
            source = source with { Y = source.Y + source.Height, Height = -source.Height };
        }

        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, node.ScreenRotation, ToRaylib(color));
    }

    private static void DrawSolid(in WidgetNode node, WidgetRect rect, EngineColor color) =>
        Raylib.DrawRectanglePro(Destination(node, rect, out _), Vector2.Zero, node.ScreenRotation, ToRaylib(color));

    /// <summary>A rectangle in widget units as a raylib destination rotated about its first corner:
    /// the top-left one, or the bottom-left one for a mirrored widget.</summary>
    private static Rectangle Destination(in WidgetNode node, WidgetRect rect, out bool mirrored)
    {
        var scale = node.ScreenScale;
        mirrored = node.IsMirrored;
        var corner = node.LocalToScreen(new Vector2(rect.Min.X, mirrored ? rect.Min.Y : rect.Max.Y));
        return new Rectangle(corner.X, corner.Y, rect.Size.X * scale.X, rect.Size.Y * scale.Y);
    }

    private static WidgetRect Fit(WidgetRect rect, float aspect)
    {
        var size = rect.Size;
        var fitted = size.X / Math.Max(size.Y, 1e-3f) > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        return new WidgetRect(rect.Center - (fitted * 0.5f), fitted);
    }

    internal static RlColor ToRaylib(EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    private Texture2D TextureFor(Sprite sprite) => _textures.Get(sprite, sprite.Version, _frame);

    private Texture2D Upload(Sprite sprite)
    {
        var texture = TextureUpload.Rgba(sprite.Pixels, sprite.Width, sprite.Height);
        if (!Raylib.IsTextureValid(texture))
        {
            _log.Warning($"Could not upload the texture of {sprite}.");
        }

        // Mipmaps keep icons smooth when drawn much smaller than painted.
        TextureUpload.GenMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void EvictUnused()
    {
        if (_frame % 120 == 0)
        {
            _textures.Sweep(_frame);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _textures.Clear();
        _text.Dispose();
    }

}
