/*
 * Builds the mode choice: two cards whose clicks go to the menu controller, plus the locked badge,
 * purchase dialog and two notices for Passenger mode. The dialog is built hidden, and it and the
 * notices are handed to the controller at the end, so Build must finish before the controller can
 * use them. The unlock button asks the controller to buy, then reads the stored lock value to
 * decide whether to close the dialog. ModeCard makes the shared card layout and leaves the click
 * to Build.
 */
using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>Mode selection: the Cargo and Passenger cards, the Passenger lock prompt and its notices.</summary>
internal static class ModeSelectionPanel
{
    /// <summary>
    /// The hint goes into slot 2 of the shared array, so hints must hold at least three entries.
    /// The runtime is used for its store, read when the unlock button is clicked.
    /// </summary>
    public static void Build(GameObject panel, MenuController menu, List<Text> coins, GameObject[] hints, GameRuntime runtime)
    {
        BackButton(panel, menu.ModeSelection_Back);
        Header(panel, "CHOOSE A MODE");
        coins.Add(CoinPill(panel));

        // Cards are 420 wide and centred at -230 and 230, so they span -440 to -20 and 20 to 440,
        // with 40 between them.
        var cargo = ModeCard(panel, "Cargo", -230, Sea, MenuSprites.CargoMode, "CARGO", "Load crates at the pick point and bring them safely to the drop point.");
        cargo.GetComponent<Button>()!.Clicked += menu.Cargo_ModeSelect;
        var passenger = ModeCard(panel, "Passenger", 230, Orange, MenuSprites.PassengerMode, "PASSENGER", "Take travellers aboard and ferry them across the bay.");
        passenger.GetComponent<Button>()!.Clicked += menu.PassangerModeSelect;
        var badge = Panel(passenger, "Locked", RectPlacement.At(new(0.5f, 0), new(0, 22), new(300, 60), new(0.5f, 0)), Navy.WithAlpha(0.85f), UiSprites.Pill);
        Img(badge, "Lock", RectPlacement.At(new(0, 0.5f), new(10, 2), new(50, 50), new(0, 0.5f)), UiSprites.Lock);
        Img(badge, "Coin", RectPlacement.At(new(0, 0.5f), new(70, 0), new(40, 40), new(0, 0.5f)), UiSprites.Coin);
        // The price is plain text, repeated in the dialog's sentence and on the unlock button.
        // None of the three is read from the purchase code, so a new price has to be changed in
        // each.
        Label(badge, "Price", RectPlacement.At(new(0, 0.5f), new(118, 0), new(170, 50), new(0, 0.5f)), "30000", 30, Gold, bold: true, TextAlignment.MiddleLeft);
        // The component sits on the card, not on the badge, and receives the badge as the object
        // it works on.
        passenger.AddComponent(new PassengerLockBadge { badge = badge });

        // Its x of -230 matches the Cargo card, which puts the hint under that card.
        hints[2] = Hint(panel, "Hint: mode", RectPlacement.At(new(0.5f, 0.5f), new(-230, -276), new(380, 58)), "Start with CARGO!");

        // The lock prompt: a dialog over the cards.
        var prompt = Modal(panel, "passengerLockImg");
        // The prompt starts hidden, and the dialog is still built beneath it. Code that looks for
        // its parts while it is closed must include inactive objects.
        prompt.SetActive(false);
        var dialog = Panel(prompt, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, -40), new(600, 400)), Paper);
        Img(dialog, "Lock", RectPlacement.At(new(0.5f, 1), new(0, -22), new(110, 110), new(0.5f, 1)), UiSprites.Lock);
        Label(dialog, "Title", RectPlacement.At(new(0.5f, 1), new(0, -136), new(540, 50), new(0.5f, 1)), "PASSENGER MODE IS LOCKED", 36, Navy, bold: true);
        Label(dialog, "Text", RectPlacement.At(new(0.5f, 1), new(0, -188), new(520, 40), new(0.5f, 1)), "Unlock it for good for 30000 coins.", 26, Navy.WithAlpha(0.8f));
        // The button's own caption is empty because a coin and a label are placed by hand. The
        // coin ends at 26 + 56 = 82 and the label starts at 92.
        var unlock = TextButton(dialog, "Unlock", RectPlacement.At(new(0.5f, 0), new(0, 34), new(340, 96), new(0.5f, 0)), "", Green);
        Img(unlock, "Coin", RectPlacement.At(new(0, 0.5f), new(26, 4), new(56, 56), new(0, 0.5f)), UiSprites.Coin).RaycastTarget = false;
        Label(unlock, "Label", RectPlacement.At(new(0, 0.5f), new(92, 4), new(230, 70), new(0, 0.5f)), "UNLOCK 30000", 32, EngineColor.White, bold: true, shadow: true);
        unlock.GetComponent<Button>()!.Clicked += () =>
        {
            // The purchase must come before the check below, which reads its outcome from the
            // store. If the stored value is not 1 afterwards, for example when the coins do not
            // suffice, the prompt stays open.
            menu.BuyPassangerMOde();
            // Once unlocked, the prompt has said what it had to; the notice over the cards confirms it.
            if (runtime.Store.GetInt(StoredKeys.PassangerModeLock) == 1)
            {
                prompt.SetActive(false);
            }
        };
        var close = RoundButton(dialog, "Close", RectPlacement.At(new(1, 1), new(22, 22), new(76, 76), new(1, 1)), UiSprites.Close, Red);
        // Closing goes through the controller, while a successful unlock hides the prompt directly
        // in the handler above.
        close.GetComponent<Button>()!.Clicked += menu.ClosePassengerLock;

        var low = Notice(panel, "lowcoins_passanger", "Not enough coins yet: play levels to earn more!", Red);
        var bought = Notice(panel, "PurchasedPassangerMode", "Passenger mode unlocked!", Green);
        // The controller gets the same prompt object that the unlock handler captures, so hiding
        // it from either side affects the one dialog.
        menu.passengerLockImg = prompt;
        menu.lowcoins_passanger = low;
        menu.PurchasedPassangerMode = bought;
    }

    /// <summary>
    /// x is the card's offset from the panel's centre. The caller has to subscribe to the returned
    /// card's Clicked.
    /// </summary>
    private static GameObject ModeCard(GameObject parent, string name, float x, EngineColor color, Sprite icon, string title, string blurb)
    {
        var card = new GameObject(name, parent);
        card.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(x, -30), new(420, 420)));
        card.AddComponent(new EngineImage { Sprite = UiSprites.Button, Type = ImageType.Sliced, Color = color });
        card.AddComponent(new Button());
        Img(card, "Icon", RectPlacement.At(new(0.5f, 1), new(0, -26), new(150, 150), new(0.5f, 1)), icon).RaycastTarget = false;
        Label(card, "Title", RectPlacement.At(new(0.5f, 1), new(0, -186), new(380, 64), new(0.5f, 1)), title, 54, EngineColor.White, bold: true, shadow: true);
        var text = Label(card, "Blurb", RectPlacement.At(new(0.5f, 1), new(0, -256), new(360, 70), new(0.5f, 1)), blurb, 24, EngineColor.White, shadow: true);
        // The blurbs are full sentences, too long for one line in a box 360 wide, so they must
        // wrap.
        text.WordWrap = true;
        return card;
    }
}
