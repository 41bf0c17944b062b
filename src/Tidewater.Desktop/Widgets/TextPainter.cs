using System.Numerics;
using System.Text;
using Raylib_cs;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Widgets;
using EngineColor = Tidewater.Engine.Rendering.Color;

namespace Tidewater.Desktop.Widgets;

/// <summary>
/// Lays out and draws text labels in the shipped DejaVu Sans (regular and bold): alignment in the
/// label's rectangle, explicit and word-wrapped lines, shrink-to-fit and a soft shadow. Each weight is
/// rasterised at a small and a large size, and each label uses the nearer one, so small text stays
/// crisp and large text smooth.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeight = 1.18f;

    private const int SmallAtlas = 32;
    private const int LargeAtlas = 80;
    private const int MeasureCacheLimit = 4096;

    private static readonly Lazy<int[]> Codepoints = new(MakeCodepoints);

    /// <summary>Faces loaded by <see cref="Preload"/> before a painter existed; the first painter takes them.</summary>
    private static readonly Font[] Preloaded = new Font[4];

    private readonly ILog _log;
    // PERF: made at its full size, so a label showing a text for the first time (the objective's
    // distance, a score) never grows it mid-level.
    private readonly Dictionary<(string Text, int Face), float> _widths = new(MeasureCacheLimit);
    private readonly List<string> _lines = new();
    private readonly StringBuilder _line = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, BrokenLines> _broken = new();
    private readonly Font[] _faces = new Font[4];
    private bool _builtIn;

    public TextPainter(ILog log) => _log = log;

    /// <summary>Where the fonts are looked for: beside the executable.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public void Draw(in WidgetNode node, Text text)
    {
        if (string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        var color = text.Color * node.Tint;
        if (color.A <= 0f)
        {
            return;
        }

        var scale = node.ScreenScale;
        var rect = node.Rect;
        float size = text.FontSize;

        // Widths are measured in widget units at the label's size (linear in size: no letter spacing).
        int face = FaceIndex(text.Bold, size * scale.Y);
        SplitLines(text, face, size, rect.Size.X);
        if (text.ShrinkToFit && rect.Size.X > 0f)
        {
            float widest = 0f;
            foreach (var line in _lines)
            {
                widest = Math.Max(widest, Measure(line, face, size));
            }

            float tallest = _lines.Count * size * LineHeight;
            float k = Math.Min(rect.Size.X / Math.Max(widest, 1e-3f), rect.Size.Y / Math.Max(tallest, 1e-3f));
            if (k < 1f)
            {
                size *= Math.Max(0.5f, k);
                face = FaceIndex(text.Bold, size * scale.Y);
            }
        }

        float lineAdvance = size * LineHeight;
        float blockHeight = (_lines.Count * lineAdvance) - (lineAdvance - size);
        int row = (int)text.Alignment / 3;
        int col = (int)text.Alignment % 3;

        // y up in widget units: the block's top edge.
        float top = row switch
        {
            0 => rect.Max.Y,
            1 => rect.Center.Y + (blockHeight * 0.5f),
            _ => rect.Min.Y + blockHeight,
        };

        var font = Face(face);
        float pixelSize = size * scale.Y;
        float rotation = node.ScreenRotation;
        var pivot = node.ScreenPivot;
        var rlColor = WidgetRenderer.ToRaylib(color);
        var shadow = text.Shadow.A > 0f ? WidgetRenderer.ToRaylib(text.Shadow.WithAlpha(text.Shadow.A * color.A)) : default;
        float shadowOffset = Math.Max(1f, pixelSize * 0.06f);

        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            float width = Measure(line, face, size);
            float left = col switch
            {
                0 => rect.Min.X,
                1 => rect.Center.X - (width * 0.5f),
                _ => rect.Max.X - width,
            };
            var topLeft = node.LocalToScreen(new Vector2(left, top - (i * lineAdvance)));

            // Snapped to whole pixels when upright: glyphs sampled between pixels look blurred.
            if (rotation == 0f)
            {
                topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            }

            var origin = pivot - topLeft;
            if (text.Shadow.A > 0f)
            {
                Raylib.DrawTextPro(font, line, pivot + new Vector2(0f, shadowOffset), origin, rotation, pixelSize, 0f, shadow);
            }

            Raylib.DrawTextPro(font, line, pivot, origin, rotation, pixelSize, 0f, rlColor);
        }
    }

    /// <summary>Breaks the label into lines: at newlines, and at spaces when word wrap is on.</summary>
    private void SplitLines(Text text, int face, float size, float maxWidth)
    {
        _lines.Clear();
        string value = text.Value;
        if (!value.Contains('\n') && (!text.WordWrap || Measure(value, face, size) <= maxWidth))
        {
            // PERF: the common single-line label allocates nothing.
            _lines.Add(value);
            return;
        }

        // PERF: a label of several lines is broken once and kept until its text, face, size or width changes.
        if (_broken.TryGetValue(text, out var kept) && kept.Matches(value, face, size, maxWidth, text.WordWrap))
        {
            _lines.AddRange(kept.Lines);
            return;
        }

        foreach (var paragraph in value.Split('\n'))
        {
            string p = paragraph.TrimEnd('\r');
            if (!text.WordWrap || maxWidth <= 0f || Measure(p, face, size) <= maxWidth)
            {
                _lines.Add(p);
                continue;
            }

            _line.Clear();
            foreach (var word in p.Split(' '))
            {
                string candidate = _line.Length == 0 ? word : $"{_line} {word}";
                if (_line.Length > 0 && Measure(candidate, face, size) > maxWidth)
                {
                    _lines.Add(_line.ToString());
                    _line.Clear().Append(word);
                }
                else
                {
                    _line.Clear().Append(candidate);
                }
            }

            _lines.Add(_line.ToString());
        }

        kept ??= _broken.GetOrCreateValue(text);
        kept.Keep(value, face, size, maxWidth, text.WordWrap, _lines);
    }

    /// <summary>A label's lines as last broken, with what they were broken for.</summary>
    private sealed class BrokenLines
    {
        private string _value = "";
        private int _face;
        private float _size;
        private float _maxWidth;
        private bool _wordWrap;

        public List<string> Lines { get; } = new();

        public bool Matches(string value, int face, float size, float maxWidth, bool wordWrap) =>
            string.Equals(value, _value, StringComparison.Ordinal) && face == _face && size == _size && maxWidth == _maxWidth && wordWrap == _wordWrap;

        public void Keep(string value, int face, float size, float maxWidth, bool wordWrap, List<string> lines)
        {
            _value = value;
            _face = face;
            _size = size;
            _maxWidth = maxWidth;
            _wordWrap = wordWrap;
            Lines.Clear();
            Lines.AddRange(lines);
        }
    }

    /// <summary>The width of one line in the label's units at <paramref name="size"/>.</summary>
    private float Measure(string line, int face, float size)
    {
        if (line.Length == 0)
        {
            return 0f;
        }

        if (!_widths.TryGetValue((line, face), out float perUnit))
        {
            var font = Face(face);
            perUnit = Raylib.MeasureTextEx(font, line, font.BaseSize, 0f).X / font.BaseSize;
            if (_widths.Count >= MeasureCacheLimit)
            {
                _widths.Clear();
            }

            _widths[(line, face)] = perUnit;
        }

        return perUnit * size;
    }

    private static int FaceIndex(bool bold, float pixelSize) => (bold ? 2 : 0) + (pixelSize > SmallAtlas * 1.25f ? 1 : 0);

    /// <summary>Regular small, regular large, bold small, bold large, each rasterised when a label
    /// first needs it (PERF: the splash's first frame needs two of the four); the built-in font for all
    /// of them if a file is missing or can't be loaded.</summary>
    private Font Face(int face)
    {
        if (_builtIn)
        {
            return Raylib.GetFontDefault();
        }

        if (_faces[face].Texture.Id != 0)
        {
            return _faces[face];
        }

        if (Preloaded[face].Texture.Id != 0)
        {
            _faces[face] = Preloaded[face];
            Preloaded[face] = default;
            return _faces[face];
        }

        string path = FacePath(face);
        if (!File.Exists(path))
        {
            _log.Warning($"The interface font {path} is missing; using the built-in font.");
            return FallBack();
        }

        if (LoadFace(face, path) is not { } font)
        {
            _log.Warning($"The interface font {path} could not be loaded; using the built-in font.");
            return FallBack();
        }

        _faces[face] = font;
        return font;
    }

    private static string FacePath(int face) => Path.Combine(FontFolder, face / 2 == 0 ? "DejaVuSans.ttf" : "DejaVuSans-Bold.ttf");

    private static Font? LoadFace(int face, string path)
    {
        var codepoints = Codepoints.Value;
        var font = Raylib.LoadFontEx(path, face % 2 == 0 ? SmallAtlas : LargeAtlas, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>The faces the splash's title uses (large bold, small regular at the reference size).</summary>
    private static readonly int[] SplashFaces = [3, 0];

    private static Task<RasterisedFace?[]>? _rasterising;

    /// <summary>
    /// PERF: rasterises the splash title's faces on a worker while the window opens: the glyphs and the
    /// atlas are made exactly as raylib's font loading makes them, and <see cref="Preload"/> only puts
    /// the atlas on the GPU. Call once raylib's log goes to the game's log.
    /// </summary>
    public static void StartRasterising() => _rasterising ??= Task.Run(() =>
    {
        var made = new RasterisedFace?[SplashFaces.Length];
        for (int i = 0; i < SplashFaces.Length; i++)
        {
            made[i] = RasterisedFace.Make(SplashFaces[i], FacePath(SplashFaces[i]), Codepoints.Value);
        }

        return made;
    });

    /// <summary>
    /// Loads the splash title's faces for the first painter to take (from <see cref="StartRasterising"/>'s
    /// work when it was started); needs the window. A face that can't be loaded is left to the painter,
    /// which reports it.
    /// </summary>
    public static void Preload()
    {
        var made = _rasterising?.GetAwaiter().GetResult();
        _rasterising = null;
        for (int i = 0; i < SplashFaces.Length; i++)
        {
            int face = SplashFaces[i];
            if (Preloaded[face].Texture.Id != 0)
            {
                continue;
            }

            if (made?[i] is { } rasterised)
            {
                Preloaded[face] = rasterised.Upload();
                continue;
            }

            string path = FacePath(face);
            if (File.Exists(path) && LoadFace(face, path) is { } font)
            {
                Preloaded[face] = font;
            }
        }
    }

    /// <summary>A face's glyphs and atlas image, made off the main thread; the GPU part is left to <see cref="Upload"/>.</summary>
    private sealed class RasterisedFace
    {
        // raylib's padding round each glyph of a TrueType atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
        private const int Padding = 4;

        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _atlas;
        private int _size;
        private int _count;

        /// <summary>What raylib's LoadFontEx does before it touches the GPU; null when the file can't be read.</summary>
        public static RasterisedFace? Make(int face, string path, int[] codepoints)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            byte[] data = File.ReadAllBytes(path);
            int size = face % 2 == 0 ? SmallAtlas : LargeAtlas;
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* points = codepoints)
            {
                glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            }

            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            return new RasterisedFace { _glyphs = glyphs, _recs = recs, _atlas = atlas, _size = size, _count = codepoints.Length };
        }

        /// <summary>The rest of raylib's LoadFontEx: the atlas as a texture, and each glyph's image cut from it.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Glyphs = _glyphs,
                Recs = _recs,
                Texture = Raylib.LoadTextureFromImage(_atlas),
            };
            for (int i = 0; i < _count; i++)
            {
                Raylib.UnloadImage(_glyphs[i].Image);
                _glyphs[i].Image = Raylib.ImageFromImage(_atlas, _recs[i]);
            }

            Raylib.UnloadImage(_atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    private Font FallBack()
    {
        UnloadFaces();
        _builtIn = true;
        return Raylib.GetFontDefault();
    }

    private void UnloadFaces()
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            if (_faces[i].Texture.Id != 0)
            {
                Raylib.UnloadFont(_faces[i]);
                _faces[i] = default;
            }
        }
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the interface uses.</summary>
    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange("€•…–—‘’“”×÷←↑→↓★☆✓✔♪♫".Select(ch => (int)ch));
        return list.Distinct().ToArray();
    }

    public void Dispose() => UnloadFaces();
}
