/*
 * Fills a given panel with the cargo level grid: back button, header, coin pill and ten level
 * buttons in two rows of five. The finished button array goes both to the tint component and to
 * the menu controller, so an index means the same level in each. Clicks run from a button to the
 * controller with that zero-based index. GlowTemplate stands apart from Build and only describes
 * how to make a glow object when the template is used.
 */
using System.Numerics;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The level grid: ten level buttons, each with its lock image as child 0, and the glow template.</summary>
internal static class LevelGridPanel
{
    public static void Build(GameObject panel, MenuController menu, List<Text> coins)
    {
        BackButton(panel, menu.Back);
        var header = Header(panel, "CARGO LEVELS");
        panel.AddComponent(new ModeCaption { caption = header.GetComponentInChildren<Text>(includeInactive: true)! });
        panel.AddComponent(new Level_Selection());
        coins.Add(CoinPill(panel));

        var levels = new GameObject[10];
        for (int i = 0; i < levels.Length; i++)
        {
            // Each handler needs its own copy: a for loop has one shared i, so capturing it would
            // make every button ask for level 10 after the loop ends.
            int level = i;
            int col = i % 5, row = i / 5;
            var button = new GameObject("Level" + (i + 1), panel);
            // Subtracting 2 centres the five columns on the panel. For i = 7, col is 2 and row is
            // 1, giving x = 0 and y = 62 - 196 = -134. The 196 step leaves 36 between buttons 160
            // wide.
            button.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new((col - 2) * 196, 62 - (row * 196)), new(160, 160)));
            button.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = Sea });
            button.AddComponent(new Button()).Clicked += () => menu.PlayLevel(level);
            button.AddComponent(new LevelIconController());
            // Child 0 shows the lock state.
            Img(button, "Lock", RectPlacement.At(new(0.5f, 1), new(0, -14), new(62, 62), new(0.5f, 1)), UiSprites.Lock).RaycastTarget = false;
            // The player sees levels counted from 1, while PlayLevel receives the index counted
            // from 0: the button reading 3 plays level 2.
            Label(button, "Number", RectPlacement.At(new(0.5f, 0), new(0, 14), new(140, 66), new(0.5f, 0)), (i + 1).ToString(), 56, EngineColor.White,
                bold: true, shadow: true);
            levels[i] = button;
        }

        panel.AddComponent(new LockedLevelTint { levels = levels, open = Sea, locked = EngineColor.FromHex("#6E7F99") });
        menu.Cargolevel = levels;
    }

    /// <summary>The glow put behind the newest open level.</summary>
    public static Template GlowTemplate() => new("Glow", () =>
    {
        var glow = new GameObject("Glow");
        glow.AddComponent(RectPlacement.At(new(0.5f, 0.5f), Vector2.Zero, new(250, 250)));
        // The glow is larger than a 160 button, and with RaycastTarget off it does not take the
        // pointer from what it surrounds.
        glow.AddComponent(new EngineImage { Sprite = UiSprites.Glow, Color = Gold, RaycastTarget = false });
        glow.AddComponent(new Pulse());
        return glow;
    });
}
