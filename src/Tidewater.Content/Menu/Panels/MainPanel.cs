/*
 * Builds the menu's front panel and wires its buttons to the menu controller, the playtime timer
 * and the promotion component. Build adds the widgets in screen order and hands back the ones its
 * caller must reach later: the Play label as return value, the daily label, promotion tile and ads
 * component as out parameters, and the coin text and first hint through the shared list and array.
 * Card makes a reward card without a click handler, and CardValue adds the text that shows its
 * state, so each caller joins the two and attaches its own action.
 */
using Tidewater.Content.Sprites;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The main panel: title, coins, the two reward cards, the promotion tile, Play, and the small
/// buttons for settings, exit and the three pages.</summary>
internal static class MainPanel
{
    /// <summary>
    /// The panel must already carry a FocusScope, and hints needs room for index 0, which is the
    /// slot filled here.
    /// </summary>
    public static Text Build(GameObject main, MenuController menu, List<Text> coins, GameObject[] hints, MenuLinks links,
        out Text dailyLabel, out List<EngineImage> tiles, out InGameAds ads)
    {
        Label(main, "Title", RectPlacement.At(new(0, 1), new(40, -24), new(560, 86), new(0, 1)), "TIDEWATER", 76, EngineColor.White,
            bold: true, TextAlignment.MiddleLeft, shadow: true);
        Label(main, "Subtitle", RectPlacement.At(new(0, 1), new(46, -108), new(560, 34), new(0, 1)), "HARBOUR MISSIONS", 28, Gold,
            bold: true, TextAlignment.MiddleLeft, shadow: true);
        coins.Add(CoinPill(main));
        // The build's version, small under the coins, for players quoting it in a bug report.
        Label(main, "Version", RectPlacement.At(new(1, 1), new(-40, -100), new(220, 22), new(1, 1)), $"v{BuildInfo.Version}", 16,
            EngineColor.White.WithAlpha(0.75f), alignment: TextAlignment.MiddleRight, shadow: true);

        // Left: the two rewards.
        var dailyButton = Card(main, "Daily reward", RectPlacement.At(new(0, 0.5f), new(28, 70), new(220, 156), new(0, 0.5f)), Orange, MenuSprites.Gift, "DAILY REWARD");
        dailyButton.GetComponent<Button>()!.Clicked += menu.dailyreward;
        // The label starts with the collect text and goes out to the caller, which can then change
        // it; nothing in this class updates it.
        dailyLabel = CardValue(dailyButton, DailyReward.CollectText);

        // The cards are 156 high and sit 176 apart (70 down to -106), which leaves a gap of 20
        // between them.
        var timerButton = Card(main, "Playtime reward", RectPlacement.At(new(0, 0.5f), new(28, -106), new(220, 156), new(0, 0.5f)), Sea, MenuSprites.Stopwatch, "FREE COINS");
        // CardValue runs while the initializer is evaluated, so the timer already holds its text
        // when it is added to the card.
        var timer = timerButton.AddComponent(new Timer24hrs { secondsToWait = MainMenuScene.PlaytimeRewardSeconds, ButtonText = CardValue(timerButton, Timer24hrs.GetText) });
        // This click goes to the timer itself, unlike the daily card, whose click goes to the
        // menu. The menu gets its own reference to the same timer on the next line.
        timerButton.GetComponent<Button>()!.Clicked += timer.GetReward;
        menu.playtimeTimer = timer;
        // The inner AddComponent runs first, so the pulse exists before ReadyPulse takes it. It
        // starts disabled, and ReadyPulse receives both the timer and the pulse to link them.
        timerButton.AddComponent(new ReadyPulse { timer = timer, pulse = timerButton.AddComponent(new AddPinpong { duration = 0.6f, Enabled = false }) });

        // Right: the promotion tile.
        var promo = Panel(main, "Promotion", RectPlacement.At(new(1, 0.5f), new(-28, 20), new(300, 250), new(1, 0.5f)), Paper);
        // The offset of 18 above the top edge makes the ribbon overhang the tile: 18 of its 46
        // stand outside and 28 inside.
        var ribbon = Panel(promo, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 18), new(220, 46), new(0.5f, 1)), Gold, UiSprites.Pill);
        Label(ribbon, "Text", RectPlacement.Fill(), "MORE GAMES", 24, Navy, bold: true);
        // The tile's image is returned and its button comes through the out parameter: the image
        // goes to the caller in tiles, the button opens the ads link.
        var tile = Tile(promo, RectPlacement.At(new(0.5f, 0), new(0, 16), new(268, 168), new(0.5f, 0)), out var tileButton);
        ads = promo.AddComponent(new InGameAds { images = MenuSprites.Posters, links = links.PromotionLinks });
        tileButton.Clicked += ads.OpenLink;
        tiles = [tile];

        // Bottom: Play in the middle, settings and exit to the left, the three pages to the right.
        var playButton = new GameObject("Play", main);
        playButton.AddComponent(RectPlacement.At(new(0.5f, 0), new(0, 52), new(360, 118), new(0.5f, 0)));
        playButton.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = Green });
        playButton.AddComponent(new Button()).Clicked += menu.Play;
        // Play takes the panel's default focus, which the keyboard and gamepad prompts below rely
        // on when they tell the player to press Enter or A on PLAY.
        main.GetComponent<FocusScope>()!.DefaultFocus = playButton;
        Img(playButton, "Icon", RectPlacement.At(new(0, 0.5f), new(40, 4), new(72, 72), new(0, 0.5f)), UiSprites.Play).RaycastTarget = false;
        var play = Label(playButton, "Label", RectPlacement.At(new(0, 0.5f), new(120, 4), new(210, 90), new(0, 0.5f)), "PLAY", 60,
            EngineColor.FromHex("#FFF4D6"), bold: true, TextAlignment.MiddleLeft, shadow: true);

        // Play ends at 52 + 118 = 170 above the bottom edge, so a hint at 186 clears it by 16.
        // Moving or resizing Play means moving this too.
        hints[0] = Hint(main, "Hint: play", RectPlacement.At(new(0.5f, 0), new(0, 186), new(480, 58), new(0.5f, 0)), "Click PLAY to pick your ship!");
        // The mouse wording repeats the hint's initial text, so change both together. The text is
        // looked up with inactive objects included, so it is found even if the hint is hidden.
        hints[0].AddComponent(new DevicePrompt
        {
            Text = hints[0].GetComponentInChildren<Text>(includeInactive: true),
            Mouse = "Click PLAY to pick your ship!",
            Keyboard = "Press Enter on PLAY to pick your ship!",
            Gamepad = "Press A on PLAY to pick your ship!",
        });

        // One click makes three menu calls in this order: the settings screen first, then the
        // music and the sound slider handlers.
        SmallButton(main, "Settings", new(0, 0), new(28, 40), UiSprites.Settings, Sea, "SETTINGS", () =>
        {
            menu.Setting();
            menu.MusicSlider();
            menu.SoundSlider();
        });
        // The small buttons stand 100 apart. LookAroundScreen adds another to this panel at x =
        // 228, the next place in the left row, so that spot must stay free.
        SmallButton(main, "Exit", new(0, 0), new(128, 40), UiSprites.Exit, Red, "EXIT", menu.OnExitBtn);
        SmallButton(main, "Like", new(1, 0), new(-228, 40), UiSprites.StarFilled, Gold, "RATE", menu.Like, iconTint: EngineColor.White);
        SmallButton(main, "More", new(1, 0), new(-128, 40), MenuSprites.MoreGames, Sea, "MORE", menu.More);
        SmallButton(main, "Privacy", new(1, 0), new(-28, 40), MenuSprites.Shield, EngineColor.FromHex("#5B6B82"), "PRIVACY", menu.PrivacyPolicy);
        return play;
    }

    /// <summary>A reward card on the main panel: coloured face, icon, caption; its value pill comes from <see cref="CardValue"/>.</summary>
    private static GameObject Card(GameObject parent, string name, RectPlacement placement, EngineColor color, Sprite icon, string caption)
    {
        // The button is returned with no handler: a card does nothing until the caller subscribes
        // to Clicked.
        var card = new GameObject(name, parent);
        card.AddComponent(placement);
        card.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color });
        card.AddComponent(new Button());
        Img(card, "Icon", RectPlacement.At(new(0.5f, 1), new(0, -8), new(70, 70), new(0.5f, 1)), icon).RaycastTarget = false;
        Label(card, "Caption", RectPlacement.At(new(0.5f, 0), new(0, 54), new(200, 28), new(0.5f, 0)), caption, 22, EngineColor.White, bold: true, shadow: true);
        return card;
    }

    /// <summary>
    /// Returns the text inside the pill, not the pill, so that the caller can hand it to whatever
    /// keeps the value current.
    /// </summary>
    private static Text CardValue(GameObject card, string value)
    {
        // The pill reaches from 12 to 52 above the card's bottom edge, just under the caption that
        // starts at 54. Its image ignores the pointer, so it does not block clicks meant for the
        // card.
        var pill = Panel(card, "Value", RectPlacement.At(new(0.5f, 0), new(0, 12), new(196, 40), new(0.5f, 0)), Navy.WithAlpha(0.55f), UiSprites.Pill);
        pill.GetComponent<EngineImage>()!.RaycastTarget = false;
        return Label(pill, "Text", RectPlacement.Fill(), value, 22, EngineColor.White, bold: true, inset: 10);
    }
}
