/*
 * Composes the menu's icons and promotion posters from simple geometric shapes. The properties
 * read Lazy fields, whose factories run once and whose sprites are then shared by later readers.
 * Icon factories pass a finished shape to UiSprites.Icon, while poster factories go through
 * Poster, which creates a painter, lets one paint method draw on it and converts the result. In
 * the coordinates used here y grows downward, so the gift's bow has a smaller y than its box.
 * Within a poster later fills cover earlier ones, so the order of the calls is the depth order,
 * from the sky forward.
 */
using System.Numerics;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Widgets;
using static Tidewater.Content.Sprites.Shapes;

namespace Tidewater.Content.Menu;

/// <summary>
/// The main menu's own pictures, painted in code on first use like the interface's other sprites: a
/// gift and a stopwatch for the two rewards, a grid for "more games", a shield for the privacy page,
/// and the promotion posters of the maker's other games (no text in them: the tiles caption them).
/// Icons are painted as the interface's own (<see cref="UiSprites.Icon"/>); posters 256×160 at 1 pixel per unit.
/// </summary>
internal static class MenuSprites
{
    /// <summary>
    /// The factories run only when a Value is first read, so they can use static fields declared
    /// further down, such as Frame, which are set by then. A factory that throws is not retried:
    /// Lazy keeps the exception and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> LazyGift = new(() => UiSprites.Icon("Gift", GiftGlyph()));
    private static readonly Lazy<Sprite> LazyStopwatch = new(() => UiSprites.Icon("Stopwatch", StopwatchGlyph()));
    /// <summary>
    /// Four squares with centres 40 apart and half-sizes of 17, which leaves a gap of 6 between
    /// neighbours (44 + 17 = 61, 84 - 17 = 67).
    /// </summary>
    private static readonly Lazy<Sprite> LazyGrid = new(() => UiSprites.Icon("MoreGames", Union(
        RoundedBox(new(44, 44), new(17, 17), 6), RoundedBox(new(84, 44), new(17, 17), 6),
        RoundedBox(new(44, 84), new(17, 17), 6), RoundedBox(new(84, 84), new(17, 17), 6))));
    private static readonly Lazy<Sprite> LazyShield = new(() => UiSprites.Icon("Shield", ShieldGlyph()));
    /// <summary>
    /// The shaft begins at x = 56, ten units inside the arrowhead's base at 66, so the two join
    /// without a seam.
    /// </summary>
    private static readonly Lazy<Sprite> LazyBack = new(() => UiSprites.Icon("Back", Union(
        Rounded(Polygon(new(30, 64), new(66, 34), new(66, 94)), 5f), RoundedBox(new(80, 64), new(24, 11), 5f))));
    private static readonly Lazy<Sprite> LazyCargo = new(() => UiSprites.Icon("CargoMode", CrateGlyph()));
    private static readonly Lazy<Sprite> LazyPassenger = new(() => UiSprites.Icon("PassengerMode", PassengerGlyph()));
    private static readonly Lazy<Sprite> LazyTug = new(() => Poster("Harbour Tug", TugPoster));
    private static readonly Lazy<Sprite> LazyLighthouse = new(() => Poster("Lighthouse Keeper", LighthousePoster));
    private static readonly Lazy<Sprite> LazyFerry = new(() => Poster("River Ferry", FerryPoster));

    public static Sprite Gift => LazyGift.Value;

    public static Sprite Stopwatch => LazyStopwatch.Value;

    public static Sprite MoreGames => LazyGrid.Value;

    public static Sprite Shield => LazyShield.Value;

    public static Sprite Back => LazyBack.Value;

    public static Sprite CargoMode => LazyCargo.Value;

    public static Sprite PassengerMode => LazyPassenger.Value;

    /// <summary>The promotion posters in cycle order.</summary>
    public static Sprite[] Posters => [LazyTug.Value, LazyLighthouse.Value, LazyFerry.Value];

    private static Shape GiftGlyph()
    {
        var lid = RoundedBox(new(64, 54), new(40, 11), 4f);
        var box = RoundedBox(new(64, 88), new(34, 24), 4f);
        // Slots cut out of lid and box so that the parts stay readable in a single colour. The
        // upright slot spans x 55 to 73 and the ribbon x 59 to 69, leaving 4 clear units on either
        // side of it.
        var gaps = Union(RoundedBox(new(64, 70), new(9, 40), 0f), RoundedBox(new(64, 66), new(44, 2.5f), 0f));
        var ribbon = RoundedBox(new(64, 71), new(5, 41), 1f);
        var bowLeft = Subtract(Circle(new(50, 34), 12f), Circle(new(50, 34), 5f));
        var bowRight = Subtract(Circle(new(78, 34), 12f), Circle(new(78, 34), 5f));
        // The ribbon and bow are joined after the cut; subtracting the gaps last would remove the
        // ribbon as well.
        return Union(Subtract(Union(lid, box), gaps), ribbon, bowLeft, bowRight);
    }

    private static Shape StopwatchGlyph()
    {
        var c = new Vector2(64, 72);
        var ring = Ring(c, 36f, 10f);
        var crown = Union(RoundedBox(new(64, 26), new(11, 6), 3f), RoundedBox(new(64, 34), new(4, 6), 1f));
        var hands = Union(Capsule(c, new(64, 50), 5f), Capsule(c, new(80, 80), 5f));
        // Placed upright 42 units above the centre, then turned about the centre of the dial, so
        // it keeps that distance and still points outward.
        var button = Rotate(RoundedBox(new(64, 30), new(5, 6), 2f), c, 45f);
        return Union(ring, crown, hands, Circle(c, 6f), button);
    }

    private static Shape ShieldGlyph()
    {
        var outline = Rounded(Polygon(new(64, 22), new(100, 36), new(96, 72), new(64, 106), new(32, 72), new(28, 36)), 5f);
        // The two strokes share the point (60, 76), which makes the corner of the tick. The tick
        // is then cut out of the shield, so whatever lies behind the icon shows through it.
        var tick = Union(Capsule(new(48, 64), new(60, 76), 6f), Capsule(new(60, 76), new(82, 50), 6f));
        return Subtract(outline, tick);
    }

    private static Shape CrateGlyph()
    {
        // A wooden crate: a thick frame with both diagonal braces.
        var c = new Vector2(64, 66);
        var frame = Subtract(RoundedBox(c, new(38, 36), 6f), RoundedBox(c, new(27, 25), 2f));
        // One unit larger on each side than the hole in the frame (28×26 against 27×25), so the
        // braces clipped to it overlap the frame slightly and no thin gap appears where they meet.
        var inner = RoundedBox(c, new(28, 26), 2f);
        var braces = Union(Capsule(new(40, 44), new(88, 88), 5f), Capsule(new(88, 44), new(40, 88), 5f));
        return Union(frame, Intersect(braces, inner));
    }

    private static Shape PassengerGlyph()
    {
        var head = Circle(new(64, 40), 16f);
        // The rounded box reaches down to y = 124 and the cut removes everything from 114, giving
        // round shoulders over a flat base. The cutter is wider than the body (40 against 34), so
        // no slivers remain at the sides.
        var body = Subtract(RoundedBox(new(64, 94), new(34, 30), 22f), RoundedBox(new(64, 120), new(40, 6), 0f));
        return Union(head, body);
    }

    private const int PosterWidth = 256;
    private const int PosterHeight = 160;

    private static Sprite Poster(string name, Action<SpritePainter> paint)
    {
        var p = new SpritePainter(PosterWidth, PosterHeight);
        paint(p);
        return p.ToSprite(name, pixelsPerUnit: 1f);
    }

    /// <summary>
    /// Card outline shared by the posters, with a margin of 1 pixel: x 1 to 255, y 1 to 159. Shapes
    /// that would run past it are intersected with it to keep the rounded corners clear.
    /// </summary>
    private static readonly Shape Frame = RoundedBox(new(128, 80), new(127, 79), 18f);

    private static void TugPoster(SpritePainter p)
    {
        // A tug at sunset: warm sky, a low sun, dark water with a glittering path.
        p.Fill(Frame, Vertical(Color.FromHex("#FF9A4D"), Color.FromHex("#FFD37A"), 0, 100));
        p.Fill(Intersect(Frame, Circle(new(176, 92), 30f)), Color.FromHex("#FFF1C2"));
        // The water starts at y = 96 and is painted over the sun, which spans 62 to 122, so the
        // sun appears to sink into the horizon.
        p.Fill(Intersect(Frame, RoundedBox(new(128, 136), new(130, 40), 0f)), Vertical(Color.FromHex("#2E4E7A"), Color.FromHex("#15263F"), 96, 160));
        for (int i = 0; i < 5; i++)
        {
            // The streaks shrink as they come nearer: 32 units long at y = 104, then 22, 12 and 2.
            // On the fifth the ends have crossed (188 to 180), which gives a short streak of 8.
            p.Fill(Intersect(Frame, Capsule(new(160 + (i * 7), 104 + (i * 9)), new(192 - (i * 3), 104 + (i * 9)), 1.6f)), Color.FromHex("#FFE6A8").WithAlpha(0.8f));
        }

        var hull = Rounded(Polygon(new(44, 104), new(128, 104), new(120, 120), new(54, 120)), 3f);
        var cabin = RoundedBox(new(78, 92), new(18, 11), 3f);
        var funnel = RoundedBox(new(100, 84), new(6, 14), 2f);
        var mast = Capsule(new(66, 66), new(66, 84), 2f);
        p.Fill(Union(hull, cabin, funnel, mast), Color.FromHex("#1B2230"));
        p.Fill(Union(Circle(new(70, 92), 3f), Circle(new(82, 92), 3f)), Color.FromHex("#FFD37A"));
        // The puffs overlap, so they are joined into one shape before filling; separate
        // translucent fills would show brighter patches where they meet.
        p.Fill(Union(Circle(new(104, 62), 7f), Circle(new(114, 50), 9f), Circle(new(126, 36), 11f)), Color.White.WithAlpha(0.45f));
    }

    private static void LighthousePoster(SpritePainter p)
    {
        // A lighthouse at night with its beam sweeping over the sea.
        p.Fill(Frame, Vertical(Color.FromHex("#0E1838"), Color.FromHex("#2B3F7A"), 0, 120));
        for (int i = 0; i < 14; i++)
        {
            // Remainders scatter the stars without a random source, so the picture is the same on
            // each run. For i = 7, x = 14 + 259 % 230 = 43 and y = 10 + 161 % 70 = 31. The results
            // stay within x 14 to 243 and y 10 to 79, inside the card.
            float x = 14 + (i * 37 % 230), y = 10 + (i * 23 % 70);
            p.Fill(Circle(new(x, y), i % 3 == 0 ? 1.8f : 1.1f), Color.White.WithAlpha(0.8f));
        }

        // The beam starts at (96, 58), a point the lamp room covers later, so its tip is hidden
        // and the light seems to come from the lamp.
        p.Fill(Intersect(Frame, Polygon(new(96, 58), new(256, 20), new(256, 76))), Color.FromHex("#FFF4B8").WithAlpha(0.35f));
        p.Fill(Intersect(Frame, RoundedBox(new(128, 142), new(130, 26), 0f)), Color.FromHex("#0A1430"));
        p.Fill(Rounded(Polygon(new(40, 160), new(60, 124), new(150, 128), new(176, 160)), 4f), Color.FromHex("#3A3F4A"));
        var tower = Polygon(new(84, 128), new(90, 70), new(102, 70), new(108, 128));
        p.Fill(tower, Color.White);
        // The bands are 40 units wide, more than the tower at any height, and are trimmed to its
        // outline so that they follow the taper.
        p.Fill(Intersect(tower, Union(RoundedBox(new(96, 88), new(20, 5), 0f), RoundedBox(new(96, 110), new(20, 5), 0f))), Color.FromHex("#E0413A"));
        p.Fill(RoundedBox(new(96, 62), new(9, 8), 2f), Color.FromHex("#FFF4B8"));
        p.Fill(Rounded(Polygon(new(86, 56), new(96, 46), new(106, 56)), 1f), Color.FromHex("#E0413A"));
    }

    private static void FerryPoster(SpritePainter p)
    {
        // A river ferry by day between green banks.
        p.Fill(Frame, Vertical(Color.FromHex("#7CC8F2"), Color.FromHex("#D8F1FF"), 0, 90));
        // Two large circles serve as hills: the river painted next covers them from y = 108 down,
        // leaving only their tops as banks.
        p.Fill(Intersect(Frame, Union(Circle(new(40, 112), 60f), Circle(new(230, 118), 54f))), Color.FromHex("#4FAE5B"));
        p.Fill(Intersect(Frame, RoundedBox(new(128, 138), new(130, 30), 0f)), Vertical(Color.FromHex("#2C8FCB"), Color.FromHex("#1B5E92"), 110, 160));
        var hull = Rounded(Polygon(new(62, 116), new(196, 116), new(186, 134), new(72, 134)), 3f);
        p.Fill(hull, Color.FromHex("#F4F6F8"));
        p.Fill(RoundedBox(new(129, 120), new(62, 2.5f), 0f), Color.FromHex("#2F5DA8"));
        p.Fill(RoundedBox(new(126, 104), new(46, 12), 4f), Color.FromHex("#2F5DA8"));
        for (int i = 0; i < 6; i++)
        {
            // Window centres run from x = 92 to 162, so with their half-width of 4.5 they stay
            // inside the cabin, which spans 80 to 172.
            p.Fill(RoundedBox(new(92 + (i * 14), 103), new(4.5f, 5f), 1.5f), Color.FromHex("#CFE8FF"));
        }

        p.Fill(RoundedBox(new(150, 84), new(6, 10), 2f), Color.FromHex("#E0413A"));
        p.Stroke(Capsule(new(50, 140), new(90, 140), 0.5f), 2f, Color.White.WithAlpha(0.6f));
        p.Stroke(Capsule(new(168, 146), new(214, 146), 0.5f), 2f, Color.White.WithAlpha(0.6f));
    }
}
