using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Sprites;

/// <summary>A signed distance in pixels: negative inside the shape, positive outside.</summary>
public delegate float Shape(Vector2 p);

/// <summary>The colour of a fill at a pixel (gradients); straight alpha.</summary>
public delegate Color Paint(Vector2 p);

/// <summary>
/// A small software painter for the interface's generated sprites. Shapes are signed distance
/// functions, so every edge is anti-aliased analytically (one pixel of coverage ramp) at any size;
/// layers are composited source-over in premultiplied alpha. Coordinates are pixels, origin at the top
/// left, y down, like the finished image.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _rgba;

    public SpritePainter(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Center => new(Width * 0.5f, Height * 0.5f);

    /// <summary>Fills a shape with a paint.</summary>
    public void Fill(Shape shape, Paint paint, float softness = 1f) => Cover(p => Coverage(shape(p), softness), paint);

    public void Fill(Shape shape, Color color, float softness = 1f) => Fill(shape, _ => color, softness);

    /// <summary>Draws a band of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Color color) => Fill(p => Math.Abs(shape(p)) - (width * 0.5f), color);

    /// <summary>A soft shadow of the shape, offset and blurred by <paramref name="blur"/> pixels.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, Color color) =>
        Cover(p => 1f - SmoothStep(-blur, blur, shape(p - offset)), _ => color);

    /// <summary>Paints with a coverage function (0 to 1 per pixel).</summary>
    public void Cover(Func<Vector2, float> coverage, Paint paint)
    {
        // PERF: rows are independent; shapes and paints are pure functions of the pixel.
        Parallel.For(0, Height, y => CoverRow(y, coverage, paint));
    }

    private void CoverRow(int y, Func<Vector2, float> coverage, Paint paint)
    {
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float c = coverage(p);
            if (c <= 0f)
            {
                continue;
            }

            var col = paint(p);
            float a = Math.Clamp(col.A * Math.Min(c, 1f), 0f, 1f);
            int i = ((y * Width) + x) * 4;
            float keep = 1f - a;
            _rgba[i] = (col.R * a) + (_rgba[i] * keep);
            _rgba[i + 1] = (col.G * a) + (_rgba[i + 1] * keep);
            _rgba[i + 2] = (col.B * a) + (_rgba[i + 2] * keep);
            _rgba[i + 3] = a + (_rgba[i + 3] * keep);
        }
    }

    /// <summary>The finished pixels as a sprite. Fully transparent pixels take the colour of their
    /// nearest painted neighbour, so filtering at the edges blends towards the shape's colour rather than
    /// towards black.</summary>
    public Sprite ToSprite(string name, SpriteBorder border = default, float pixelsPerUnit = 1f)
    {
        var bytes = new byte[Width * Height * 4];
        var filled = new bool[Width * Height];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _rgba[(i * 4) + 3];
            if (a > 1e-4f)
            {
                bytes[i * 4] = Color.ToByte(_rgba[i * 4] / a);
                bytes[(i * 4) + 1] = Color.ToByte(_rgba[(i * 4) + 1] / a);
                bytes[(i * 4) + 2] = Color.ToByte(_rgba[(i * 4) + 2] / a);
                bytes[(i * 4) + 3] = Color.ToByte(a);
                filled[i] = true;
            }
        }

        Bleed(bytes, filled, passes: 4);
        return new Sprite(name, Width, Height, bytes, border, pixelsPerUnit);
    }

    private void Bleed(byte[] bytes, bool[] filled, int passes)
    {
        var next = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width) + x;
                    if (filled[i])
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !filled[(ny * Width) + nx])
                            {
                                continue;
                            }

                            int j = ((ny * Width) + nx) * 4;
                            r += bytes[j];
                            g += bytes[j + 1];
                            b += bytes[j + 2];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        bytes[i * 4] = (byte)(r / n);
                        bytes[(i * 4) + 1] = (byte)(g / n);
                        bytes[(i * 4) + 2] = (byte)(b / n);
                        next.Add(i);
                    }
                }
            }

            foreach (int i in next)
            {
                filled[i] = true;
            }
        }
    }

    /// <summary>Coverage of a pixel whose centre is <paramref name="d"/> pixels from an edge.</summary>
    public static float Coverage(float d, float softness = 1f) => Math.Clamp(0.5f - (d / Math.Max(softness, 1e-3f)), 0f, 1f);

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}

/// <summary>Signed distance shapes and paints for <see cref="SpritePainter"/>.</summary>
public static class Shapes
{
    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>A box with centre <paramref name="c"/>, half extents <paramref name="h"/> and corner radius <paramref name="r"/>.</summary>
    public static Shape RoundedBox(Vector2 c, Vector2 h, float r) => p =>
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>A segment from a to b thickened by radius r (a capsule).</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - (ba * h)).Length() - r;
    };

    public static Shape Ring(Vector2 c, float r, float thickness) => p => Math.Abs(Vector2.Distance(p, c) - r) - (thickness * 0.5f);

    /// <summary>An arc of a ring between two angles (degrees, clockwise from +x on screen), with round ends.</summary>
    public static Shape Arc(Vector2 c, float r, float thickness, float fromDegrees, float toDegrees)
    {
        float a0 = fromDegrees * (MathF.PI / 180f);
        float a1 = toDegrees * (MathF.PI / 180f);
        var e0 = c + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r);
        var e1 = c + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r);
        return p =>
        {
            var d = p - c;
            float ang = MathF.Atan2(d.Y, d.X);
            float rel = Wrap(ang - a0);
            float span = Wrap(a1 - a0);
            if (span <= 0f)
            {
                span += 2f * MathF.PI;
            }

            if (rel <= span)
            {
                return Math.Abs(d.Length() - r) - (thickness * 0.5f);
            }

            return Math.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - (thickness * 0.5f);
        };
    }

    /// <summary>A closed polygon (any winding); exact distance to its edges.</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = Math.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    };

    /// <summary>A polygon with its corners rounded by <paramref name="r"/> (the shape grows by r, so
    /// pass points inset by r for the same outline).</summary>
    public static Shape Rounded(Shape shape, float r) => p => shape(p) - r;

    /// <summary>A regular star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (-MathF.PI / 2f) + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }

        return v;
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = Math.Min(d, s(p));
        }

        return d;
    };

    public static Shape Subtract(Shape a, Shape b) => p => Math.Max(a(p), -b(p));

    public static Shape Intersect(Shape a, Shape b) => p => Math.Max(a(p), b(p));

    /// <summary>The shape moved by <paramref name="offset"/> pixels.</summary>
    public static Shape Offset(Shape s, Vector2 offset) => p => s(p - offset);

    /// <summary>The shape turned by <paramref name="degrees"/> (clockwise on screen) about <paramref name="c"/>.</summary>
    public static Shape Rotate(Shape s, Vector2 c, float degrees)
    {
        float a = -degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var d = p - c;
            return s(c + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos)));
        };
    }

    /// <summary>Top-to-bottom gradient between two rows.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) =>
        p => Color.Lerp(top, bottom, (p.Y - y0) / Math.Max(y1 - y0, 1e-3f));

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius r.</summary>
    public static Paint Radial(Vector2 c, float r, Color inner, Color outer) =>
        p => Color.Lerp(inner, outer, Vector2.Distance(p, c) / Math.Max(r, 1e-3f));

    private static float Wrap(float a)
    {
        while (a < 0f)
        {
            a += 2f * MathF.PI;
        }

        while (a >= 2f * MathF.PI)
        {
            a -= 2f * MathF.PI;
        }

        return a;
    }
}
