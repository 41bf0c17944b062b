/*
 * Builds a canvas of sample widgets as a tree of game objects, filled with fixed sample values.
 * Build makes the root, fills it through one of two builders chosen by a flag, then adds the
 * finished tree to the scene and returns the root. The builders only create objects and set
 * components, hanging each under its parent; WidgetRenderer paints them later, when the runtime's
 * layout yields their nodes. Nothing is kept between calls, so each call makes another gallery and
 * the caller holds the handle to it.
 */
using System.Numerics;
using Tidewater.Content.Interface;
using Tidewater.Content.Sprites;
using static Tidewater.Content.Interface.UiKit;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Desktop.Widgets;

/// <summary>
/// A diagnostic screen full of interface widgets: the in-level interface's kind of controls (coins,
/// round icon buttons, a hull bar, the result panel with stars, sliders, the driving controls) and a
/// sheet of every generated sprite. For looking at the interface and for measuring its drawing cost.
/// </summary>
internal static class WidgetGallery
{

    /// <summary>Adds the gallery canvas to the runtime's scene and returns its root.</summary>
    public static GameObject Build(GameRuntime runtime, bool spriteSheet = false)
    {
        var root = new GameObject("Widget Gallery");
        root.AddComponent(new Canvas { SortOrder = 10 });
        if (spriteSheet)
        {
            BuildSheet(root);
        }
        else
        {
            BuildHud(root);
        }

        // Added only once the tree is complete, so the scene never holds a half-built gallery.
        runtime.Scene.Add(root);
        return root;
    }

    private static void BuildHud(GameObject root)
    {
        // Top left: the coin counter and the level label.
        var coins = Panel(root, "Coins", RectPlacement.At(new(0, 1), new(24, -24), new(250, 64)), Navy.WithAlpha(0.82f));
        Img(coins, "Icon", RectPlacement.At(new(0, 0.5f), new(8, 0), new(56, 56), new(0, 0.5f)), UiSprites.Coin);
        Label(coins, "Value", RectPlacement.Fill(), "12 500", 34, EngineColor.White, bold: true, TextAlignment.MiddleRight, inset: 20);
        Label(root, "Level", RectPlacement.At(new(0, 1), new(24, -98), new(250, 40)), "LEVEL 7", 30, EngineColor.White, bold: true,
            TextAlignment.MiddleLeft, shadow: true);

        // Top centre: the hull bar.
        var hull = new GameObject("Hull", root);
        hull.AddComponent(RectPlacement.At(new(0.5f, 1), new(0, -34), new(360, 30), new(0.5f, 1)));
        // A slider serves as a read-only bar. With HandleSize 0 the renderer draws no knob and the
        // fill runs from the left edge for width × value, here 360 × 0.65 = 234 units;
        // TrackThickness 1 makes the track as high as the whole rectangle. The percentage in the
        // label below is separate text, so change both together.
        hull.AddComponent(new Slider { Interactable = false, HandleSize = 0, TrackThickness = 1f, Value = 0.65f, FillColor = Green, TrackColor = Navy.WithAlpha(0.75f) });
        Label(root, "HullLabel", RectPlacement.At(new(0.5f, 1), new(0, -70), new(360, 28), new(0.5f, 1)), "HULL 65%", 20, EngineColor.White, bold: true, shadow: true);

        // Top right: round icon buttons.
        var icons = new[] { UiSprites.Pause, UiSprites.Camera, UiSprites.Settings, UiSprites.Home };
        // Paired with the icons by index. The loop runs to the icon count, so a new icon needs a
        // tint here or the lookup throws.
        var tints = new[] { Orange, Sea, Sea, Sea };
        for (int i = 0; i < icons.Length; i++)
        {
            // Steps left from the right edge by 84 units, the 72 of a button plus a gap of 12:
            // offsets -24, -108, -192, -276.
            RoundButton(root, $"Top{i}", RectPlacement.At(new(1, 1), new(-24 - (i * 84), -24), new(72, 72)), icons[i], tints[i]);
        }

        // Centre: the result panel.
        var panel = Panel(root, "Result", RectPlacement.At(new(0.5f, 0.5f), new(0, 40), new(560, 380)), EngineColor.FromHex("#F4F8FC"));
        var ribbon = Panel(panel, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 26), new(420, 72), new(0.5f, 1)), Orange, UiSprites.Button);
        Label(ribbon, "Title", RectPlacement.Fill(), "LEVEL COMPLETE!", 36, EngineColor.White, bold: true, shadow: true);
        var glow = Img(panel, "Glow", RectPlacement.At(new(0.5f, 1), new(0, -40), new(340, 200), new(0.5f, 1)), UiSprites.Glow);
        glow.Color = Gold.WithAlpha(0.7f);
        // The glow is decoration that overlaps the stars' area, so it is kept out of pointer hits.
        glow.RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and starts higher, which leaves the bottoms almost level:
            // -58 - 112 = -170 against -80 - 88 = -168 for the outer two.
            float size = i == 1 ? 112 : 88;
            float y = i == 1 ? -58 : -80;
            Img(panel, $"Star{i}", RectPlacement.At(new(0.5f, 1), new((i - 1) * 118, y), new(size, size), new(0.5f, 1)), i < 2 ? UiSprites.StarFilled : UiSprites.StarEmpty);
        }

        var reward = new GameObject("Reward", panel);
        reward.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(0, -28), new(260, 56)));
        Img(reward, "Coin", RectPlacement.At(new(0, 0.5f), new(20, 0), new(48, 48), new(0, 0.5f)), UiSprites.Coin);
        Label(reward, "Amount", RectPlacement.Fill(), "+ 1 500", 38, Navy, bold: true, TextAlignment.MiddleRight, inset: 30);

        var actions = new[] { (UiSprites.Home, Sea), (UiSprites.Replay, Orange), (UiSprites.Next, Green) };
        for (int i = 0; i < actions.Length; i++)
        {
            // The i - 1 centres exactly three buttons, at -120, 0 and 120; another count needs a
            // different formula.
            RoundButton(panel, $"Action{i}", RectPlacement.At(new(0.5f, 0), new((i - 1) * 120, 34), new(92, 92), new(0.5f, 0)), actions[i].Item1, actions[i].Item2);
        }

        // Left: level buttons, locked and open, with the glow behind the newest.
        for (int i = 0; i < 6; i++)
        {
            // Fills two columns row by row: i = 3 gives column 1, row 1, so an offset of (128,
            // 50).
            int col = i % 2, row = i / 2;
            bool open = i < 3;
            var level = TextButton(root, $"Level{i}", RectPlacement.At(new(0, 0.5f), new(28 + (col * 100), 150 - (row * 100)), new(88, 88), new(0, 0.5f)),
                "", open ? Sea : EngineColor.FromHex("#7C8797"));
            // Relies on TextButton having put a Button on the object it returns; without one this
            // line throws.
            level.GetComponent<Button>()!.Interactable = open;
            Img(level, "Lock", RectPlacement.At(new(0.5f, 0.5f), new(0, 6), new(52, 52)), open ? UiSprites.Unlock : UiSprites.Lock);
            Label(level, "Number", RectPlacement.At(new(0.5f, 0), new(0, 4), new(80, 26), new(0.5f, 0)), (i + 1).ToString(), 22, EngineColor.White, bold: true, shadow: true);
            // The last open level, matched by hand to the i < 3 test above; move both together.
            if (i == 2)
            {
                var halo = new GameObject("Glow", level);
                // The lock and number are already children of this button, so the glow must move
                // ahead of them in sibling order to stay behind them.
                halo.SetAsFirstSibling();
                halo.AddComponent(RectPlacement.At(new(0.5f, 0.5f), Vector2.Zero, new(150, 150)));
                // At 150 units the glow reaches 31 past each side of the 88-unit button, so it
                // must not count as a pointer target.
                halo.AddComponent(new EngineImage { Sprite = UiSprites.Glow, Color = Gold, RaycastTarget = false });
            }
        }

        // Right: the settings sliders.
        var settings = Panel(root, "Settings", RectPlacement.At(new(1, 0.5f), new(-24, 70), new(300, 150), new(1, 0.5f)), Navy.WithAlpha(0.85f));
        SliderRow(settings, "Music", UiSprites.Music, 0.75f, 30);
        SliderRow(settings, "Sound", UiSprites.Sound, 0.4f, -30);

        // Bottom: the driving controls.
        var wheel = new GameObject("Wheel", root);
        wheel.AddComponent(RectPlacement.At(new(0, 0), new(40, 30), new(230, 230), new(0, 0)));
        wheel.AddComponent(new EngineImage { Sprite = UiSprites.SteeringWheel });
        wheel.AddComponent(new SteeringWheel());

        // Astern and Ahead push the same throttle axis with opposite signs, as Left and Right do
        // for the horizontal one, while Brake is a button.
        Pedal(root, "Astern", RectPlacement.At(new(1, 0), new(-250, 34), new(96, 96), new(1, 0)), UiSprites.ArrowDown, Red, HoldControl.ForAxis(InputNames.Throttle, -1f));
        Pedal(root, "Ahead", RectPlacement.At(new(1, 0), new(-130, 34), new(110, 150), new(1, 0)), UiSprites.ArrowUp, Green, HoldControl.ForAxis(InputNames.Throttle, 1f));
        Pedal(root, "Brake", RectPlacement.At(new(1, 0), new(-24, 34), new(96, 96), new(1, 0)), UiSprites.Brake, Orange, HoldControl.ForButton(InputNames.Brake));
        Pedal(root, "Left", RectPlacement.At(new(0.5f, 0), new(-140, 30), new(96, 96), new(0.5f, 0)), UiSprites.ArrowLeft, Sea, HoldControl.ForAxis(InputNames.Horizontal, -1f));
        Pedal(root, "Right", RectPlacement.At(new(0.5f, 0), new(-30, 30), new(96, 96), new(0.5f, 0)), UiSprites.ArrowRight, Sea, HoldControl.ForAxis(InputNames.Horizontal, 1f));
        var disabled = TextButton(root, "Disabled", RectPlacement.At(new(0.5f, 0), new(150, 40), new(200, 76), new(0.5f, 0)), "BUY 30 000", Green);
        disabled.GetComponent<Button>()!.Interactable = false;
    }

    private static void BuildSheet(GameObject root)
    {
        var backdrop = Panel(root, "Sheet", RectPlacement.Fill(16), Navy.WithAlpha(0.9f));
        var sprites = UiSprites.All;
        const int Columns = 8;
        for (int i = 0; i < sprites.Count; i++)
        {
            int col = i % Columns, row = i / Columns;
            var cell = new GameObject(sprites[i].Name, backdrop);
            // Cells are 140 × 160 on a 154 × 168 pitch, so i = 10 lands in column 2, row 1, at
            // (332, -188). Rows grow downward with the sprite count, with no limit here.
            cell.AddComponent(RectPlacement.At(new(0, 1), new(24 + (col * 154), -20 - (row * 168)), new(140, 160), new(0, 1)));
            var sprite = sprites[i];
            // Sprites with a border are shown stretched, as panels use them; the pill is excepted
            // and shown whole, like an icon.
            bool sliced = !sprite.Border.IsEmpty && sprite != UiSprites.Pill;
            var img = Img(cell, "Image", RectPlacement.At(new(0.5f, 1), new(0, -4), sliced ? new(130, 90) : new(112, 112), new(0.5f, 1)), sprite);
            // The renderer reads this only for plain images; a sliced one fills its 130 × 90 box
            // whatever the sprite's proportions.
            img.PreserveAspect = !sliced;
            img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
            if (sprite == UiSprites.Glow)
            {
                img.Color = Gold;
            }

            // Slightly wider than its cell to give names room, yet within the 154 pitch, so
            // neighbouring labels don't overlap.
            Label(cell, "Name", RectPlacement.At(new(0.5f, 0), new(0, 4), new(150, 30), new(0.5f, 0)), sprite.Name, 18, EngineColor.White);
        }
    }
}
