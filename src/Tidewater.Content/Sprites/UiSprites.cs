/*
 * Builds sprites by combining shape functions, which are negative inside the shape and positive
 * outside, and handing them to a SpritePainter in back-to-front order. Coordinates are canvas
 * pixels with y pointing down, so a positive rotation turns clockwise on screen. The glyph methods
 * return shapes for Icon to paint in white, while Padlock, Star and the methods named after a
 * sprite do their own layered painting. Each public sprite sits behind a Lazy field that its
 * property reads, and GenerateAll fills the same fields from worker threads, so painting code must
 * not rely on shared mutable state.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Widgets;
using static Tidewater.Content.Sprites.Shapes;

namespace Tidewater.Content.Sprites;

/// <summary>
/// The interface's sprites, painted in code on first use (the game ships no image files). Icons are
/// white glyphs with a soft shadow, meant to be tinted by their image's colour and laid on a
/// <see cref="RoundButton"/> or <see cref="Button"/>; stars, coins, locks and the steering wheel carry
/// their own colours. Panels, buttons and the pill are sliced: their corners keep their size at any
/// rectangle size. Icons are 128 pixels square, drawn at 2 pixels per reference unit (64 units).
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// Canvas side in pixels. The glyph coordinates are written out for this size, with the centre
    /// at (64, 64), so changing the number alone would leave them off-centre instead of scaling
    /// them.
    /// </summary>
    private const int IconSize = 128;

    private static readonly Color Shade = new(0f, 0.03f, 0.1f, 0.38f);

    /// <summary>
    /// A Lazy made from a factory alone is thread-safe and runs that factory once, so a property
    /// read during GenerateAll waits for the same sprite instead of painting a second one. The
    /// triangle's corners average to x = (50 + 50 + 92) / 3 = 64, which puts its centre of mass on
    /// the canvas centre.
    /// </summary>
    private static readonly Lazy<Sprite> LazyPlay = new(() => Icon("Play", Rounded(Polygon(new(50, 38), new(50, 90), new(92, 64)), 7f)));
    /// <summary>
    /// RoundedBox takes a centre, half sizes and a corner radius: the bars cover x 36 to 58 and 70
    /// to 92, mirrored about 64.
    /// </summary>
    private static readonly Lazy<Sprite> LazyPause = new(() => Icon("Pause", Union(
        RoundedBox(new(47, 64), new(11, 30), 6), RoundedBox(new(81, 64), new(11, 30), 6))));
    private static readonly Lazy<Sprite> LazySettings = new(() => Icon("Settings", Gear()));
    private static readonly Lazy<Sprite> LazyHome = new(() => Icon("Home", HomeGlyph()));
    private static readonly Lazy<Sprite> LazyReplay = new(() => Icon("Replay", ReplayGlyph()));
    private static readonly Lazy<Sprite> LazyNext = new(() => Icon("Next", Union(
        Rounded(Polygon(new(38, 38), new(38, 90), new(76, 64)), 6f), RoundedBox(new(91, 64), new(7, 30), 5))));
    private static readonly Lazy<Sprite> LazyCamera = new(() => Icon("Camera", CameraGlyph()));
    private static readonly Lazy<Sprite> LazyHorn = new(() => Icon("Horn", HornGlyph()));
    private static readonly Lazy<Sprite> LazyExit = new(() => Icon("Exit", ExitGlyph()));
    /// <summary>
    /// Both strokes share the point (56, 88), so their round ends merge into a smooth elbow.
    /// </summary>
    private static readonly Lazy<Sprite> LazyCheck = new(() => Icon("Check", Union(
        Capsule(new(34, 66), new(56, 88), 8), Capsule(new(56, 88), new(96, 42), 8))));
    private static readonly Lazy<Sprite> LazyClose = new(() => Icon("Close", Union(
        Capsule(new(40, 40), new(88, 88), 8), Capsule(new(88, 40), new(40, 88), 8))));
    private static readonly Lazy<Sprite> LazyMusic = new(() => Icon("Music", MusicGlyph()));
    private static readonly Lazy<Sprite> LazySound = new(() => Icon("Sound", SoundGlyph()));
    private static readonly Lazy<Sprite> LazyBrake = new(() => Icon("Brake", BrakeGlyph()));
    private static readonly Lazy<Sprite> LazySteerButtons = new(() => Icon("SteerButtons", SteerButtonsGlyph()));
    private static readonly Lazy<Sprite> LazySteerWheelIcon = new(() => Icon("SteerWheelIcon", WheelGlyph()));
    /// <summary>
    /// The four arrows are one right-pointing shape turned by an angle; with y down, -90 points up
    /// and 90 points down.
    /// </summary>
    private static readonly Lazy<Sprite> LazyArrowRight = new(() => Icon("ArrowRight", ArrowGlyph(0f)));
    private static readonly Lazy<Sprite> LazyArrowLeft = new(() => Icon("ArrowLeft", ArrowGlyph(180f)));
    private static readonly Lazy<Sprite> LazyArrowUp = new(() => Icon("ArrowUp", ArrowGlyph(-90f)));
    private static readonly Lazy<Sprite> LazyArrowDown = new(() => Icon("ArrowDown", ArrowGlyph(90f)));
    private static readonly Lazy<Sprite> LazyLock = new(() => Padlock("Lock", open: false));
    private static readonly Lazy<Sprite> LazyUnlock = new(() => Padlock("Unlock", open: true));
    private static readonly Lazy<Sprite> LazyStarFilled = new(() => Star("StarFilled", filled: true));
    private static readonly Lazy<Sprite> LazyStarEmpty = new(() => Star("StarEmpty", filled: false));
    private static readonly Lazy<Sprite> LazyCoin = new(CoinSprite);
    private static readonly Lazy<Sprite> LazyWheel = new(WheelSprite);
    private static readonly Lazy<Sprite> LazyGlow = new(GlowSprite);
    private static readonly Lazy<Sprite> LazyPanel = new(PanelSprite);
    private static readonly Lazy<Sprite> LazyButton = new(ButtonSprite);
    private static readonly Lazy<Sprite> LazyRoundButton = new(RoundButtonSprite);
    private static readonly Lazy<Sprite> LazyPill = new(PillSprite);
    private static readonly Lazy<Sprite> LazyKnob = new(KnobSprite);

    public static Sprite Play => LazyPlay.Value;

    public static Sprite Pause => LazyPause.Value;

    public static Sprite Settings => LazySettings.Value;

    public static Sprite Home => LazyHome.Value;

    public static Sprite Replay => LazyReplay.Value;

    public static Sprite Next => LazyNext.Value;

    public static Sprite Camera => LazyCamera.Value;

    public static Sprite Horn => LazyHorn.Value;

    public static Sprite Exit => LazyExit.Value;

    public static Sprite Check => LazyCheck.Value;

    public static Sprite Close => LazyClose.Value;

    public static Sprite Music => LazyMusic.Value;

    public static Sprite Sound => LazySound.Value;

    public static Sprite Brake => LazyBrake.Value;

    /// <summary>Icon offering the steering buttons (shown while the wheel is in use).</summary>
    public static Sprite SteerButtons => LazySteerButtons.Value;

    /// <summary>Icon offering the steering wheel (shown while the buttons are in use).</summary>
    public static Sprite SteerWheelIcon => LazySteerWheelIcon.Value;

    public static Sprite ArrowLeft => LazyArrowLeft.Value;

    public static Sprite ArrowRight => LazyArrowRight.Value;

    public static Sprite ArrowUp => LazyArrowUp.Value;

    public static Sprite ArrowDown => LazyArrowDown.Value;

    public static Sprite Lock => LazyLock.Value;

    public static Sprite Unlock => LazyUnlock.Value;

    public static Sprite StarFilled => LazyStarFilled.Value;

    public static Sprite StarEmpty => LazyStarEmpty.Value;

    public static Sprite Coin => LazyCoin.Value;

    /// <summary>The on-screen steering wheel, 256 pixels, with a marker at the top.</summary>
    public static Sprite SteeringWheel => LazyWheel.Value;

    /// <summary>A soft white halo with faint rays; tint it.</summary>
    public static Sprite Glow => LazyGlow.Value;

    /// <summary>A rounded panel, sliced (16-unit corners); tint it.</summary>
    public static Sprite Panel => LazyPanel.Value;

    /// <summary>A raised rounded button face with a lip, sliced (12-unit corners); tint it.</summary>
    public static Sprite Button => LazyButton.Value;

    /// <summary>A raised round button face; tint it and lay an icon on top.</summary>
    public static Sprite RoundButton => LazyRoundButton.Value;

    /// <summary>A capsule for bars and slider tracks, sliced across with round ends (draw it with its
    /// ends scaled to the bar's height).</summary>
    public static Sprite Pill => LazyPill.Value;

    /// <summary>A slider handle.</summary>
    public static Sprite Knob => LazyKnob.Value;

    /// <summary>Every sprite by name (paints them all).</summary>
    public static IReadOnlyList<Sprite> All =>
    [
        Play, Pause, Settings, Home, Replay, Next, Camera, Horn, Exit, Check, Close, Music, Sound, Brake,
        SteerButtons, SteerWheelIcon, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Lock, Unlock, StarFilled,
        StarEmpty, Coin, SteeringWheel, Glow, Panel, Button, RoundButton, Pill, Knob,
    ];

    /// <summary>Paints every sprite now, in parallel (at start-up, so the first screen does not stall
    /// painting them); <paramref name="progress"/> gets the fraction done, from worker threads.</summary>
    public static void GenerateAll(Action<float>? progress = null)
    {
        // Holds the Lazy objects, not their values: reading the properties here would paint the
        // sprites one after another on the calling thread. Keep it in step with All; a sprite
        // missing here is still painted on first use, but stalls the frame that first shows it.
        Lazy<Sprite>[] all =
        [
            LazyPlay, LazyPause, LazySettings, LazyHome, LazyReplay, LazyNext, LazyCamera, LazyHorn, LazyExit, LazyCheck, LazyClose, LazyMusic, LazySound, LazyBrake,
            LazySteerButtons, LazySteerWheelIcon, LazyArrowLeft, LazyArrowRight, LazyArrowUp, LazyArrowDown, LazyLock, LazyUnlock, LazyStarFilled,
            LazyStarEmpty, LazyCoin, LazyWheel, LazyGlow, LazyPanel, LazyButton, LazyRoundButton, LazyPill, LazyKnob,
        ];
        int done = 0;
        // Blocks until the whole list is painted. A painter that throws surfaces here as an
        // AggregateException.
        Parallel.ForEach(all, lazy =>
        {
            _ = lazy.Value;
            // The atomic increment gives each worker its own count, and the cast comes before the
            // division so that it is not a whole-number one: with 32 sprites a step is 1/32.
            // Workers can report out of order, so a callback may see 7/32 before 6/32, and 1 need
            // not arrive last. Without a callback the argument is not evaluated and nothing is
            // counted.
            progress?.Invoke((float)Interlocked.Increment(ref done) / all.Length);
        });
    }

    /// <summary>A white glyph on the icon canvas with its drop shadow; the menu's own icons are painted by it too.</summary>
    internal static Sprite Icon(string name, Shape glyph)
    {
        var p = new SpritePainter(IconSize, IconSize);
        // The shadow goes down first so that the glyph covers it, leaving just the part that the
        // 3-pixel drop and the softening push past the edge.
        p.Shadow(glyph, new Vector2(0f, 3f), 3.5f, Shade);
        p.Fill(glyph, Color.White);
        return p.ToSprite(name, pixelsPerUnit: 2f);
    }

    /// <summary>
    /// A tooth is built once at the top and turned about the centre in 45-degree steps. It reaches
    /// from radius 26 to 48, so it overlaps the 30-pixel disc by 4 pixels and leaves no seam.
    /// </summary>
    private static Shape Gear()
    {
        var c = new Vector2(64, 64);
        var teeth = new Shape[9];
        teeth[0] = Circle(c, 30f);
        for (int i = 0; i < 8; i++)
        {
            teeth[i + 1] = Rotate(RoundedBox(new Vector2(64, 27), new Vector2(9.5f, 11f), 3.5f), c, i * 45f);
        }

        // The hole is cut from the finished union; cutting the disc before adding the teeth would
        // give the same picture only while the teeth stay outside radius 13.
        return Subtract(Union(teeth), Circle(c, 13f));
    }

    private static Shape HomeGlyph()
    {
        var roof = Rounded(Polygon(new(64, 24), new(104, 60), new(24, 60)), 5f);
        var body = RoundedBox(new(64, 80), new(28, 24), 5f);
        var chimney = RoundedBox(new(88, 36), new(6, 12), 2f);
        // The door reaches down to y = 110 while the body ends at 104, so the opening runs out
        // through the bottom edge and the door's lower rounded corners do not show.
        var door = RoundedBox(new(64, 94), new(9, 16), 3f);
        return Subtract(Union(roof, body, chimney), door);
    }

    private static Shape ReplayGlyph()
    {
        var c = new Vector2(64, 68);
        const float R = 31f;
        const float End = 250f;
        var arc = Arc(c, R, 12f, End, 190f);
        float a = End * (MathF.PI / 180f);
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The point on the arc's centre line where the arrowhead sits. At 250 degrees the cosine
        // is about -0.34 and the sine about -0.94, which gives roughly (53.4, 38.9), at the upper
        // left of the circle.
        var end = c + (radial * R);

        // Counter-clockwise on screen is towards decreasing angle: the head points along (sin, −cos).
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // The tip lies 13 pixels ahead of the arc's end and the base 4 pixels behind it, so head
        // and arc overlap. The base is 14 pixels to either side against the arc's 6, which makes
        // the barbs stand out.
        var head = Rounded(Polygon(end + (dir * 13f), end + (radial * 14f) - (dir * 4f), end - (radial * 14f) - (dir * 4f)), 3f);
        return Union(arc, head);
    }

    private static Shape CameraGlyph()
    {
        var body = Union(RoundedBox(new(64, 72), new(42, 28), 10f), RoundedBox(new(52, 42), new(16, 9), 4f));
        var lens = Subtract(Circle(new(64, 72), 20f), Circle(new(64, 72), 13f));
        // Details have to be holes, because the glyph is painted in a single colour: a 2.5-pixel
        // groove between radius 20 and 22.5 outlines the lens, and a small dot is cut at the upper
        // right.
        var cut = Union(Subtract(Circle(new(64, 72), 22.5f), Circle(new(64, 72), 20f)), Circle(new(92, 58), 4f));
        return Union(Subtract(body, cut), lens);
    }

    private static Shape HornGlyph()
    {
        // A ship's horn: mouthpiece, a short tube, and a bell flaring to a wide mouth.
        var mouthpiece = Circle(new(20, 68), 10f);
        // With radius 7 the tube covers y 61 to 75, exactly the height of the bell's narrow end,
        // so the two join without a step. Change them together.
        var tube = Capsule(new(22, 68), new(58, 68), 7f);
        var bell = Rounded(Polygon(new(54, 61), new(96, 36), new(100, 36), new(100, 100), new(96, 100), new(54, 75)), 3f);
        var mouth = RoundedBox(new(103, 68), new(6, 36), 6f);
        return Union(mouthpiece, tube, bell, mouth);
    }

    private static Shape ExitGlyph()
    {
        // The box outline becomes an 11-pixel frame, and the second box removes the middle of its
        // right side, from y 47 to 81. Shaft and head are added after this cut, so it does not
        // clip them.
        var frame = Subtract(Ring2(RoundedBox(new(52, 64), new(30, 38), 8f), 5.5f), RoundedBox(new(84, 64), new(14, 17), 0f));
        var shaft = Capsule(new(54, 64), new(92, 64), 6f);
        var head = Rounded(Polygon(new(90, 46), new(110, 64), new(90, 82)), 4f);
        return Union(frame, shaft, head);
    }

    /// <summary>
    /// Turns a filled shape into a band along its edge, reaching halfWidth to both sides. With 5.5,
    /// a point 3 pixels inside the edge gives 3 - 5.5 = -2.5 and is in the band; a point 8 pixels
    /// outside gives 2.5 and is not.
    /// </summary>
    private static Shape Ring2(Shape s, float halfWidth) => p => Math.Abs(s(p)) - halfWidth;

    /// <summary>
    /// The second note is the first one moved by (44, -10), heads and stems alike; move both
    /// together, and the beam with them, or the stems no longer end inside it.
    /// </summary>
    private static Shape MusicGlyph()
    {
        var heads = Union(Ellipse(new(44, 90), 14f, 11f, -20f), Ellipse(new(88, 80), 14f, 11f, -20f));
        var stems = Union(Capsule(new(55, 86), new(55, 34), 4.5f), Capsule(new(99, 76), new(99, 24), 4.5f));
        var beam = Rounded(Polygon(new(53, 30), new(101, 20), new(101, 34), new(53, 44)), 2f);
        return Union(heads, stems, beam);
    }

    /// <summary>
    /// Squeezes the horizontal offset by ry / rx and then measures against a circle of radius ry.
    /// For 14 by 11, a point 14 to the right becomes 11 and lies on the edge. Sideways the result
    /// is a scaled distance, not true pixels: 28 to the right gives 11, not 14. The radius rx must
    /// not be zero.
    /// </summary>
    private static Shape Ellipse(Vector2 c, float rx, float ry, float degrees) =>
        Rotate(p => ((Vector2.Distance(new Vector2(c.X + ((p.X - c.X) / rx * ry), p.Y), c)) - ry), c, degrees);

    private static Shape SoundGlyph()
    {
        var speaker = Rounded(Polygon(new(24, 52), new(44, 52), new(68, 30), new(68, 98), new(44, 76), new(24, 76)), 4f);
        // Both waves share a centre, and their bands cover radius 13.5 to 20.5 and 27.5 to 34.5,
        // so the gap between them equals their own thickness of 7.
        var w1 = Arc(new(70, 64), 17f, 7f, -45f, 45f);
        var w2 = Arc(new(70, 64), 31f, 7f, -48f, 48f);
        return Union(speaker, w1, w2);
    }

    private static Shape BrakeGlyph()
    {
        // The brake warning sign: an exclamation mark in a ring, between two arcs.
        var c = new Vector2(64, 64);
        var ring = Ring(c, 29f, 9f);
        var bar = Capsule(new(64, 48), new(64, 68), 5.5f);
        var dot = Circle(new(64, 81), 5.5f);
        // The arcs mirror each other about the vertical axis. They start at radius 41 and the ring
        // ends at 33.5, which keeps 7.5 pixels clear.
        var left = Arc(c, 45f, 8f, 135f, 225f);
        var right = Arc(c, 45f, 8f, -45f, 45f);
        return Union(ring, bar, dot, left, right);
    }

    private static Shape SteerButtonsGlyph()
    {
        // The triangles are cut out, so the button behind shows through them. The right half
        // mirrors the left about x = 64: 38 becomes 90, 44 becomes 84 and 29 becomes 99.
        var left = Subtract(RoundedBox(new(38, 64), new(24, 24), 7f), Rounded(Polygon(new(44, 52), new(44, 76), new(29, 64)), 2f));
        var right = Subtract(RoundedBox(new(90, 64), new(24, 24), 7f), Rounded(Polygon(new(84, 52), new(84, 76), new(99, 64)), 2f));
        return Union(left, right);
    }

    private static Shape WheelGlyph()
    {
        var c = new Vector2(64, 64);
        var rim = Ring(c, 40f, 11f);
        var hub = Circle(c, 11f);
        // The spokes stop at radius 38, inside the rim's band of 34.5 to 45.5, so their round ends
        // are hidden. No spoke points up, which gives the icon a clear top.
        var spokes = Union(Capsule(c, new(26, 64), 5f), Capsule(c, new(102, 64), 5f), Capsule(c, new(64, 102), 5f));
        return Union(rim, hub, spokes);
    }

    private static Shape ArrowGlyph(float degrees)
    {
        // Spans x 28 to 100 and y 34 to 94, both centred on 64, so that turning it about the
        // canvas centre keeps it centred in the four directions.
        var arrow = Rounded(Polygon(new(28, 55), new(62, 55), new(62, 34), new(100, 64), new(62, 94), new(62, 73), new(28, 73)), 4f);
        return Rotate(arrow, new Vector2(64, 64), degrees);
    }

    private static Sprite Padlock(string name, bool open)
    {
        var p = new SpritePainter(IconSize, IconSize);
        float lift = open ? 16f : 0f;
        var shackleArc = Arc(new(64, 52 - lift), 22f, 11f, 180f, 360f);
        // Open, the shackle rises 16 pixels, but the right leg still reaches y = 66, under the
        // body's top at 58, and stays attached. The left leg ends at 42, or 47.5 with its round
        // end, leaving a visible gap. Closed, both legs run into the body.
        var legs = open
            ? Union(Capsule(new(86, 52 - lift), new(86, 66), 5.5f), Capsule(new(42, 52 - lift), new(42, 58 - lift), 5.5f))
            : Union(Capsule(new(86, 52), new(86, 66), 5.5f), Capsule(new(42, 52), new(42, 66), 5.5f));
        var shackle = Union(shackleArc, legs);
        var body = RoundedBox(new(64, 86), new(36, 28), 9f);
        var keyhole = Union(Circle(new(64, 82), 7f), RoundedBox(new(64, 92), new(3.5f, 9f), 2f));

        p.Shadow(Union(shackle, body), new Vector2(0, 3), 3.5f, Shade);
        p.Fill(shackle, Vertical(Color.FromHex("#F4F7FA"), Color.FromHex("#8E9BA8"), 20, 66));
        p.Stroke(shackle, 2f, Color.FromHex("#5D6976").WithAlpha(0.8f));
        var top = open ? Color.FromHex("#8CF08A") : Color.FromHex("#FFD95E");
        var bottom = open ? Color.FromHex("#2FAE4E") : Color.FromHex("#E8901A");
        // Painted after the shackle so that the body hides the ends of the legs.
        p.Fill(body, Vertical(top, bottom, 58, 114));
        // The function p2.Y - 74 is negative above y = 74, so the intersection keeps the top strip
        // of an inset box as a highlight.
        p.Fill(Intersect(RoundedBox(new(64, 86), new(31, 23), 6f), p2 => p2.Y - 74f), Color.White.WithAlpha(0.22f));
        p.Stroke(body, 3f, (open ? Color.FromHex("#1E7A36") : Color.FromHex("#A35A00")).WithAlpha(0.9f));
        // When open, the alpha of 0 makes this fill invisible, and the tick below takes the
        // keyhole's place.
        p.Fill(keyhole, Color.FromHex("#3A2208").WithAlpha(open ? 0f : 0.85f));
        if (open)
        {
            p.Fill(Check28(new Vector2(64, 86)), Color.White);
        }

        return p.ToSprite(name, pixelsPerUnit: 2f);
    }

    private static Shape Check28(Vector2 c) => Union(
        Capsule(c + new Vector2(-14, 0), c + new Vector2(-4, 10), 4.5f), Capsule(c + new Vector2(-4, 10), c + new Vector2(14, -10), 4.5f));

    private static Sprite Star(string name, bool filled)
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = new Vector2(64, 68);
        var star = Rounded(Polygon(StarPoints(c, 52f, 23f)), 5f);
        p.Shadow(star, new Vector2(0, 4), 4f, Shade);
        if (filled)
        {
            p.Fill(star, Vertical(Color.FromHex("#FFF09A"), Color.FromHex("#F59E00"), 14, 118));
            // The gloss is a smaller star, 3 pixels higher, kept only above y = 62; the outline
            // comes afterwards and stays unbroken.
            p.Fill(Intersect(Rounded(Polygon(StarPoints(c + new Vector2(0, -3), 38f, 16f)), 3f), q => q.Y - 62f), Color.White.WithAlpha(0.35f));
            p.Stroke(star, 5f, Color.FromHex("#B25F00"));
        }
        else
        {
            p.Fill(star, Vertical(Color.FromHex("#2B3A55"), Color.FromHex("#16203A"), 14, 118).WithAlpha(0.7f));
            p.Stroke(star, 4f, Color.White.WithAlpha(0.55f));
        }

        return p.ToSprite(name, pixelsPerUnit: 2f);
    }

    /// <summary>
    /// Scales the alpha that the paint already has instead of replacing it: a colour at 0.5 faded
    /// by 0.7 ends at 0.35. The paint is evaluated twice for a point, so it must give the same
    /// answer both times.
    /// </summary>
    private static Paint WithAlpha(this Paint paint, float alpha) => q => paint(q).WithAlpha(paint(q).A * alpha);

    private static Sprite CoinSprite()
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = new Vector2(64, 62);
        p.Shadow(Circle(c, 54f), new Vector2(0, 4), 4f, Shade);
        // A darker disc 4 pixels lower, mostly covered by the face painted next; the crescent left
        // at the bottom reads as the coin's thickness.
        p.Fill(Circle(c + new Vector2(0, 4), 54f), Color.FromHex("#C27400"));
        p.Fill(Circle(c, 54f), Vertical(Color.FromHex("#FFE98A"), Color.FromHex("#F2A200"), 8, 116));
        // This gradient runs dark to light, against the light-to-dark rim around it, which makes
        // the middle look sunken.
        p.Fill(Circle(c, 42f), Vertical(Color.FromHex("#F3A600"), Color.FromHex("#FFD65A"), 20, 104));
        p.Stroke(Circle(c, 42f), 3f, Color.FromHex("#B86E00").WithAlpha(0.8f));
        var star = Rounded(Polygon(StarPoints(c + new Vector2(0, 2), 24f, 11f)), 2f);
        p.Fill(Offset(star, new Vector2(0, 2)), Color.FromHex("#A65F00").WithAlpha(0.7f));
        p.Fill(star, Color.FromHex("#FFF4C2"));
        // The highlight is what the first shifted circle covers and the second does not, held
        // within radius 50 so that it stays clear of the coin's edge.
        p.Fill(Intersect(Circle(c, 50f), Subtract(Circle(c + new Vector2(-10, -14), 44f), Circle(c + new Vector2(-4, -6), 44f))), Color.White.WithAlpha(0.5f));
        p.Stroke(Circle(c, 54f), 3f, Color.FromHex("#9C5A00"));
        return p.ToSprite("Coin", pixelsPerUnit: 2f);
    }

    private static Sprite WheelSprite()
    {
        const int Size = 256;
        var p = new SpritePainter(Size, Size);
        var c = new Vector2(128, 128);
        var rim = Ring(c, 104f, 28f);
        // The side spokes end about 98 pixels from the centre, within the rim's band of 90 to 118,
        // so their round ends disappear into it.
        var spokes = Union(
            Capsule(c, new Vector2(30, 136), 13f),
            Capsule(c, new Vector2(226, 136), 13f),
            Capsule(c, new Vector2(128, 226), 15f));
        var hub = Circle(c, 38f);
        var whole = Union(rim, spokes, hub);
        var dark = Vertical(Color.FromHex("#4A5566"), Color.FromHex("#1B2029"), 20, 236);

        p.Shadow(whole, new Vector2(0, 6), 6f, new Color(0f, 0.02f, 0.08f, 0.45f));
        p.Fill(whole, dark);

        // Grips on the rim: short darker bands, and a light edge along the rim's inner and outer side.
        var grips = new Shape[12];
        for (int i = 0; i < grips.Length; i++)
        {
            // Twelve bands 30 degrees apart, starting at 15, so none falls at the top, where the
            // marker goes. They are made longer than the rim is thick, and the intersection below
            // trims them to its curve.
            grips[i] = Rotate(RoundedBox(new Vector2(128, 24), new Vector2(3f, 20f), 2f), c, (i * 30f) + 15f);
        }

        p.Fill(Intersect(rim, Union(grips)), Color.FromHex("#11151B").WithAlpha(0.7f));

        // The light lines sit at radius 117 and 91, one pixel within the rim's edges at 118 and
        // 90; changing the rim's radius or width means moving them too.
        p.Stroke(Circle(c, 117f), 2.5f, Color.FromHex("#8FA0B5").WithAlpha(0.6f));
        p.Stroke(Circle(c, 91f), 2f, Color.FromHex("#8FA0B5").WithAlpha(0.35f));
        p.Fill(hub, Radial(c + new Vector2(-8, -10), 46f, Color.FromHex("#6D7B8E"), Color.FromHex("#262D38")));
        p.Stroke(Circle(c, 20f), 5f, Color.FromHex("#D8E2EE"));
        p.Fill(Circle(c, 9f), Color.FromHex("#D8E2EE"));

        // The top marker shows how far the wheel is turned.
        var marker = Intersect(Ring(c, 104f, 30f), RoundedBox(new Vector2(128, 24), new Vector2(10f, 20f), 4f));
        // Comes last to cover the rim and its edge lines. Its ring is 30 wide against the rim's
        // 28, so no dark sliver shows at either side.
        p.Fill(marker, Vertical(Color.FromHex("#FFB347"), Color.FromHex("#F26B1D"), 6, 40));
        return p.ToSprite("SteeringWheel", pixelsPerUnit: 1f);
    }

    private static Sprite GlowSprite()
    {
        const int Size = 256;
        var p = new SpritePainter(Size, Size);
        var c = new Vector2(128, 128);
        // Cover gets the opacity of a point directly, from 0 to 1, instead of a signed distance.
        p.Cover(q =>
        {
            var d = q - c;
            // Reaches 1 at the middle of the canvas sides and about 1.41 in the corners; the
            // clamps below turn anything past 1 into 0, so the halo fades out before the square
            // edge.
            float r = d.Length() / 128f;
            float angle = MathF.Atan2(d.Y, d.X);
            // Peaks eight times around the circle, 45 degrees apart. The sixth power below narrows
            // the peaks: halfway down, 0.5 becomes about 0.016.
            float rays = 0.5f + (0.5f * MathF.Cos(angle * 8f));
            float halo = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f);
            float ray = MathF.Pow(rays, 6f) * Math.Clamp(1f - r, 0f, 1f) * 0.45f;
            // At half radius on a ray this is about 0.22 + 0.225 = 0.44; near the centre the sum
            // can pass 1 and is clamped.
            return Math.Clamp(halo + ray, 0f, 1f);
        }, _ => Color.White);
        return p.ToSprite("Glow", pixelsPerUnit: 1f);
    }

    private static Sprite PanelSprite()
    {
        const int Size = 96;
        var p = new SpritePainter(Size, Size);
        var box = RoundedBox(new Vector2(48, 48), new Vector2(47, 47), 30f);
        p.Fill(box, Vertical(Color.White, new Color(0.9f, 0.92f, 0.95f), 0, 96));
        p.Stroke(Offset(RoundedBox(new Vector2(48, 48), new Vector2(44, 44), 27f), Vector2.Zero), 2f, Color.White.WithAlpha(0.7f));
        p.Stroke(box, 2f, new Color(0.6f, 0.65f, 0.72f, 0.6f));
        // The border is in pixels: 32 at 2 pixels per unit makes 16 units. The corner curve ends
        // 31 pixels in, so it stays out of the stretched middle.
        return p.ToSprite("Panel", SpriteBorder.Uniform(32), pixelsPerUnit: 2f);
    }

    private static Sprite ButtonSprite()
    {
        const int Size = 96;
        var p = new SpritePainter(Size, Size);
        var lip = RoundedBox(new Vector2(48, 50), new Vector2(46, 45), 24f);
        var face = RoundedBox(new Vector2(48, 45), new Vector2(46, 44), 24f);
        // The lip reaches y = 95 and the face 89, so 6 pixels of lip stay visible below it.
        p.Fill(lip, new Color(0.62f, 0.64f, 0.7f));
        p.Fill(face, Vertical(Color.White, new Color(0.86f, 0.88f, 0.92f), 2, 90));
        // The gloss ends at y = 30, the same as the slice border, so it lies in the top slices and
        // does not grow with the button's height.
        p.Fill(Intersect(RoundedBox(new Vector2(48, 45), new Vector2(40, 38), 19f), q => q.Y - 30f), Color.White.WithAlpha(0.55f));
        p.Stroke(Union(lip, face), 2f, new Color(0.35f, 0.38f, 0.45f, 0.55f));
        return p.ToSprite("Button", SpriteBorder.Uniform(30), pixelsPerUnit: 2.5f);
    }

    private static Sprite RoundButtonSprite()
    {
        var p = new SpritePainter(IconSize, IconSize);
        var c = new Vector2(64, 62);
        p.Shadow(Circle(c, 56f), new Vector2(0, 5), 4f, Shade);
        p.Fill(Circle(c + new Vector2(0, 5), 56f), new Color(0.58f, 0.6f, 0.66f));
        p.Fill(Circle(c, 56f), Vertical(Color.White, new Color(0.84f, 0.86f, 0.9f), 6, 118));
        // The overlap of the two circles is a gloss that ends in a curve at y = 70, a little below
        // the middle.
        p.Fill(Intersect(Circle(c, 50f), Circle(c + new Vector2(0, -34), 42f)), Color.White.WithAlpha(0.45f));
        p.Stroke(Circle(c, 56f), 2f, new Color(0.35f, 0.38f, 0.45f, 0.5f));
        return p.ToSprite("RoundButton", pixelsPerUnit: 2f);
    }

    private static Sprite PillSprite()
    {
        var p = new SpritePainter(96, 48);
        // The corner radius equals the half height, so the ends are half circles. They finish at x
        // = 24, exactly where the side borders end, and stretching leaves them round.
        var pill = RoundedBox(new Vector2(48, 24), new Vector2(47, 23), 23f);
        p.Fill(pill, Vertical(Color.White, new Color(0.88f, 0.9f, 0.93f), 0, 48));
        return p.ToSprite("Pill", new SpriteBorder(24, 0, 24, 0), pixelsPerUnit: 2f);
    }

    private static Sprite KnobSprite()
    {
        var p = new SpritePainter(96, 96);
        // Centred 2 pixels above the middle, which leaves more room below for the shadow. The
        // face's gradient runs from 8 to 84, the disc's own top and bottom.
        var c = new Vector2(48, 46);
        p.Shadow(Circle(c, 38f), new Vector2(0, 3), 4f, Shade);
        p.Fill(Circle(c, 38f), Vertical(Color.White, new Color(0.84f, 0.87f, 0.92f), 8, 84));
        p.Stroke(Circle(c, 38f), 2f, new Color(0.45f, 0.5f, 0.58f, 0.6f));
        p.Fill(Circle(c, 12f), new Color(0.2f, 0.75f, 1f, 0.9f));
        return p.ToSprite("Knob", pixelsPerUnit: 2f);
    }
}
