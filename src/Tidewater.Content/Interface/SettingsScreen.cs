/*
 * Assembles the settings dialog as a tree of interface objects and connects its controls to one
 * SettingsPanel. Build makes the frame, the tabs and one page per tab, then fills the pages
 * through the row helpers, which place a caption and a control by row number and return the
 * control for the panel's fields. Graphics quality is read and written by delegates given to the
 * panel, and the analytics switch is a component of its own. The panel goes onto the root last,
 * when its fields have been filled.
 */
using System.Numerics;
using Tidewater.Content.Sprites;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using Tidewater.Game.Settings;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Interface;

/// <summary>
/// The settings dialog, the same in the main menu and over the pause panel: four tabs (display, audio,
/// controls, keys) over one page of rows each, and DONE. Placements are in the 1280×720 reference
/// frame, y up; the dialog fits an 800×600 screen's window whole.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// Rows are counted from zero down from the page's top edge, so row 2 sits at -118 - 2 × 52 =
    /// -222. Two controls given the same number on a page would overlap.
    /// </summary>
    private const float RowHeight = 52f;
    /// <summary>
    /// Key rows are tighter so that more fit. The ninth ends 118 + 8 × 42 + 38 = 492 below the
    /// page's top, just above the reset button at 498; a tenth would run into it.
    /// </summary>
    private const float KeyRowHeight = 42f;
    private const float FirstRowY = -118f;

    private static readonly EngineColor Ink = Navy;

    /// <summary>Builds the dialog under <paramref name="root"/> (a full-screen object that the caller
    /// shows and hides) and puts the panel's behaviour and focus scope on it.</summary>
    public static SettingsPanel Build(GameRuntime runtime, GameObject root, bool dimBehind)
    {
        if (dimBehind)
        {
            var shade = new GameObject("Dim", root);
            shade.AddComponent(RectPlacement.Fill());
            shade.AddComponent(new EngineImage { Color = Dim });
        }

        // Centred 14 below the middle, the dialog spans y = -330 to 302, and the ribbon standing
        // 34 above it reaches 336, inside the frame's half height of 360.
        var dialog = Panel(root, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, -14), new(1080, 632)), Paper);
        var ribbon = Panel(dialog, "Ribbon", RectPlacement.At(new(0.5f, 1), new(0, 34), new(380, 72), new(0.5f, 1)), Orange, UiSprites.Button);
        Label(ribbon, "Title", RectPlacement.Fill(), "SETTINGS", 38, EngineColor.White, bold: true, shadow: true);

        // The order is tied to the fixed indices pages[0] to pages[3] below; moving a name without
        // moving its index would put rows under the wrong tab.
        string[] names = ["DISPLAY", "AUDIO", "CONTROLS", "KEYS"];
        var tabs = new Button[names.Length];
        var pages = new GameObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // The 1.5 centres four tabs: x = -354, -118, 118 and 354, with gaps of 16 between
            // them. Another number of tabs needs (count - 1) / 2 here.
            var tab = TextButton(dialog, "Tab " + names[i], RectPlacement.At(new(0.5f, 1), new((i - 1.5f) * 236, -52), new(220, 54), new(0.5f, 1)), names[i], Sea);
            tab.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 24;
            tabs[i] = tab.GetComponent<Button>()!;
            var page = new GameObject("Page " + names[i], dialog);
            page.AddComponent(RectPlacement.Fill());
            // The first page starts shown and the rest hidden, which is why lookups in the pages
            // below have to include inactive objects.
            page.SetActive(i == 0);
            pages[i] = page;
        }

        // Tabs and pages share their indices, so tabs[i] belongs to pages[i].
        var panel = new SettingsPanel { tabs = tabs, pages = pages };

        var display = pages[0];
        panel.displayMode = StepperRow(display, "Window mode", 0);
        panel.windowSize = StepperRow(display, "Window size", 1);
        panel.vsync = StepperRow(display, "Vertical sync", 2);
        panel.frameCap = StepperRow(display, "Frame cap", 3);
        panel.uiScale = SliderRow(display, "Interface size", 4, out panel.uiScaleValue);
        var quality = StepperRow(display, "Graphics quality", 5);
        // The position in this list is cast to and from GraphicsQuality, so the options have to
        // stay in the order of the enum's values.
        quality.Options = ["LOW", "HIGH"];
        // The first delegate gives the option to show, the second stores a new choice and puts it
        // in use. A stored number is clamped, so 5 shows as HIGH. With nothing stored, the quality
        // in use is shown, or High if that is null.
        panel.extraChoices.Add((quality, () => runtime.Store.HasKey(GraphicsQualitySetting.Key)
            ? Math.Clamp(runtime.Store.GetInt(GraphicsQualitySetting.Key, 1), 0, 1)
            : (int)(runtime.Settings.GraphicsQualityInUse ?? GraphicsQuality.High), i =>
        {
            runtime.Store.SetInt(GraphicsQualitySetting.Key, i);
            runtime.Settings.GraphicsQualityInUse = (GraphicsQuality)i;
        }));
        Note(display, "Interface size changes the driving controls and bars in a level; menus always fit the window.", 6);

        var audio = pages[1];
        panel.music = SliderRow(audio, "Music", 0, out panel.musicValue);
        panel.effects = SliderRow(audio, "Effects", 1, out panel.effectsValue);
        panel.mute = StepperRow(audio, "Mute everything", 2);
        // Row 3 is left empty to set analytics apart from the sound rows. The panel gets no
        // reference to this switch.
        AnalyticsRow(audio, 4);
        Note(audio, "Analytics keep level starts, results and menu choices in local logs; nothing is sent unless a collector is set up.", 5);

        var controls = pages[2];
        panel.sensitivity = SliderRow(controls, "Steering sensitivity", 0, out panel.sensitivityValue);
        panel.deadzone = SliderRow(controls, "Stick deadzone", 1, out panel.deadzoneValue);
        panel.cameraShake = StepperRow(controls, "Camera shake", 2);
        Note(controls, "Gamepad: left stick or d-pad steers and drives, triggers ahead and astern, A brakes, Y camera, X horn, Start pauses.", 4);

        var keys = pages[3];
        var bindButtons = new List<KeyBindButton>();
        // Walks actions first and slots second, so the buttons of one action are neighbours in the
        // list handed to the panel. Each button also carries its own action and slot.
        for (int a = 0; a < KeyBindings.Actions.Count; a++)
        {
            var action = KeyBindings.Actions[a];
            float y = FirstRowY - (a * KeyRowHeight);
            Label(keys, "Caption " + action, RectPlacement.At(new(0.5f, 1), new(-250, y), new(360, 38), new(0.5f, 1)), KeyBindings.Title(action), 24, Ink,
                bold: true, TextAlignment.MiddleLeft);
            for (int slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // The "-" must not be empty, because TextButton makes no label for an empty string
                // and the lookup below would find none. Slots stand 200 apart and are 184 wide; a
                // third would end at x = 602, beyond the dialog's edge at 540.
                var b = TextButton(keys, $"Key {action} {slot}", RectPlacement.At(new(0.5f, 1), new(110 + (slot * 200), y), new(184, 38), new(0.5f, 1)), "-", slot == 0 ? Sea : EngineColor.FromHex("#5B8FB0"));
                var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
                label.FontSize = 22;
                bindButtons.Add(b.AddComponent(new KeyBindButton { action = action, slot = slot, label = label }));
            }
        }

        Label(keys, "Keys note", RectPlacement.At(new(0.5f, 0), new(-200, 92), new(560, 30), new(0.5f, 0)), "Escape always pauses and goes back. Backspace clears a key.", 19,
            Ink.WithAlpha(0.7f), alignment: TextAlignment.MiddleLeft);
        var reset = TextButton(keys, "Reset", RectPlacement.At(new(0.5f, 0), new(300, 84), new(300, 50), new(0.5f, 0)), "RESET TO DEFAULTS", Orange);
        reset.GetComponentInChildren<Text>(includeInactive: true)!.FontSize = 22;
        panel.resetControls = reset.GetComponent<Button>()!;
        panel.keys = [.. bindButtons];

        var done = TextButton(dialog, "Done", RectPlacement.At(new(0.5f, 0), new(0, 20), new(260, 62), new(0.5f, 0)), "DONE", Green);
        panel.done = done.GetComponent<Button>()!;

        // Focus starts on the first tab, whose page is the one shown at the start.
        root.AddComponent(new FocusScope { DefaultFocus = tabs[0].GameObject });
        root.AddComponent(panel);
        return panel;
    }

    /// <summary>A row with a choice that left and right (or a click) change.</summary>
    private static Stepper StepperRow(GameObject page, string caption, int row)
    {
        float y = FirstRowY - (row * RowHeight);
        Caption(page, caption, y);
        // The empty string keeps TextButton from adding a label, leaving the Value text below as
        // the one the Stepper writes to.
        var box = TextButton(page, caption, RectPlacement.At(new(0.5f, 1), new(200, y), new(420, 44), new(0.5f, 1)), "", Sea);
        // The arrows take no presses themselves, so a click on one lands on the box beneath. Each
        // takes up 36 at its end, and the 330 wide value leaves 45 free on either side.
        Img(box, "Less", RectPlacement.At(new(0, 0.5f), new(10, 0), new(26, 26), new(0, 0.5f)), UiSprites.ArrowLeft).RaycastTarget = false;
        Img(box, "More", RectPlacement.At(new(1, 0.5f), new(-10, 0), new(26, 26), new(1, 0.5f)), UiSprites.ArrowRight).RaycastTarget = false;
        var value = Label(box, "Value", RectPlacement.At(new(0.5f, 0.5f), Vector2.Zero, new(330, 40)), "", 24, EngineColor.White, bold: true, shadow: true);
        return box.AddComponent(new Stepper { Label = value });
    }

    /// <summary>The analytics switch: ON or OFF, pressed to change.</summary>
    private static void AnalyticsRow(GameObject page, int row)
    {
        float y = FirstRowY - (row * RowHeight);
        Caption(page, "Analytics", y);
        // The starting "ON" makes TextButton create the label that the toggle is given below.
        var pill = TextButton(page, "Analytics", RectPlacement.At(new(0.5f, 1), new(200, y), new(420, 44), new(0.5f, 1)), "ON", AnalyticsToggle.OnColor);
        var label = pill.GetComponentInChildren<Text>(includeInactive: true)!;
        label.FontSize = 24;
        pill.AddComponent(new AnalyticsToggle { button = pill.GetComponent<Button>()!, face = pill.GetComponent<EngineImage>()!, label = label });
    }

    /// <summary>
    /// Hides the SliderRow brought in by the static import of UiKit, which takes an icon instead of
    /// a caption. The slider ends at x = 310 and the percentage text starts at 315; that text is
    /// handed out for the caller to keep in step with the slider.
    /// </summary>
    private static Slider SliderRow(GameObject page, string caption, int row, out Text value)
    {
        float y = FirstRowY - (row * RowHeight);
        Caption(page, caption, y);
        var o = new GameObject(caption + " slider", page);
        o.AddComponent(RectPlacement.At(new(0.5f, 1), new(150, y), new(320, 44), new(0.5f, 1)));
        var slider = o.AddComponent(new Slider { Value = 1f, TrackThickness = 0.4f, HandleSize = 40, FillColor = Sea, TrackColor = Navy.WithAlpha(0.18f) });
        value = Label(page, caption + " value", RectPlacement.At(new(0.5f, 1), new(370, y), new(110, 44), new(0.5f, 1)), "100 %", 24, Ink, bold: true,
            TextAlignment.MiddleRight);
        return slider;
    }

    /// <summary>
    /// Centred at -250 and 400 wide, so captions start at x = -450 and end at -50, clear of the
    /// controls to their right.
    /// </summary>
    private static void Caption(GameObject page, string caption, float y) =>
        Label(page, "Caption " + caption, RectPlacement.At(new(0.5f, 1), new(-250, y), new(400, 44), new(0.5f, 1)), caption, 26, Ink, bold: true,
            TextAlignment.MiddleLeft);

    /// <summary>
    /// Takes a row number like the controls, but sits 4 higher and is 48 tall. Long text wraps
    /// within 900 units.
    /// </summary>
    private static void Note(GameObject page, string text, int row)
    {
        var label = Label(page, "Note", RectPlacement.At(new(0.5f, 1), new(0, FirstRowY - (row * RowHeight) + 4), new(900, 48), new(0.5f, 1)), text, 20,
            Ink.WithAlpha(0.7f));
        label.WordWrap = true;
    }
}
