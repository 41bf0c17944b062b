using System.Numerics;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Sea;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Gameplay;

/// <summary>The driving interface of a level: the on-screen controls, the stop prompt and the crash hint.</summary>
public static class DrivingHud
{
    /// <summary>
    /// The on-screen control kit: the steering wheel bottom left (or left/right buttons in its place when
    /// the player prefers them; the round switch beside it swaps the two), ahead and astern pedals and the
    /// brake bottom right. Hiding the controls means switching this object's canvas off. The switcher sits
    /// on the ship's object, beside its controller.
    /// </summary>
    /// <param name="steerTip">Shows, 2 s into the level, a tip pointing at the switch (for players who
    /// have not finished a level yet); the switch or the tip's own close button hides it.</param>
    public static GameObject TouchManager(BoatController boat, bool steerTip = false)
    {
        var root = new GameObject("touchManager");
        root.AddComponent(new Canvas { SortOrder = 5, FollowsUiScale = true });
        root.AddComponent(new BrakeInput { boat = boat });

        var wheel = new GameObject("Steering Wheel", root);
        wheel.AddComponent(RectPlacement.At(new(0, 0), new(40, 30), new(230, 230), new(0, 0)));
        wheel.AddComponent(new EngineImage { Sprite = UiSprites.SteeringWheel });
        wheel.AddComponent(new SteeringWheel());

        var buttons = new GameObject("Steering Buttons", root);
        buttons.AddComponent(RectPlacement.Fill());
        buttons.SetActive(false);
        Pedal(buttons, "Left", RectPlacement.At(new(0, 0), new(40, 34), new(110, 110), new(0, 0)), UiSprites.ArrowLeft, Sea, HoldControl.ForAxis(InputNames.Horizontal, -1f));
        Pedal(buttons, "Right", RectPlacement.At(new(0, 0), new(170, 34), new(110, 110), new(0, 0)), UiSprites.ArrowRight, Sea, HoldControl.ForAxis(InputNames.Horizontal, 1f));

        // Swaps the wheel for the buttons and back; the choice is kept in "Steer" for the next level and run.
        var change = RoundButton(root, "Steer Switch", RectPlacement.At(new(0, 0), new(286, 176), new(74, 74), new(0, 0)), UiSprites.SteerButtons, Navy.WithAlpha(0.9f));
        var shifter = boat.GameObject.AddComponent(new InputShifter
        {
            Buttons = buttons,
            SteeringWheel = wheel,
            steerImage = change.GetChild(0).GetComponent<EngineImage>(),
            steeringSprite = UiSprites.SteerWheelIcon,
            buttonsSprite = UiSprites.SteerButtons,
        });
        change.GetComponent<Button>()!.Clicked += shifter.ChangeInput;
        if (steerTip)
        {
            var tip = Panel(root, "Steer Tip", RectPlacement.At(new(0, 0), new(372, 186), new(330, 64), new(0, 0)), Navy.WithAlpha(0.9f), UiSprites.Pill);
            var text = Label(tip, "Text", RectPlacement.At(new(0, 0.5f), new(20, 0), new(250, 56), new(0, 0.5f)), "Prefer arrow buttons? Click the switch.", 18,
                EngineColor.White, bold: true, alignment: TextAlignment.MiddleLeft);
            text.WordWrap = true;
            var hide = tip.AddComponent(new turn_of_function());
            var close = RoundButton(tip, "Close", RectPlacement.At(new(1, 0.5f), new(-8, 0), new(46, 46), new(1, 0.5f)), UiSprites.Close, Orange);
            close.GetComponent<Button>()!.Clicked += hide.turn_It_Off;
            change.GetComponent<Button>()!.Clicked += hide.turn_It_Off;
            tip.SetActive(false);
            root.AddComponent(new minordelay { obj_to_on_after_2_sec = tip });
        }

        var astern = HoldControl.ForAxis(InputNames.Throttle, -1f);
        var ahead = HoldControl.ForAxis(InputNames.Throttle, 1f);
        var brake = HoldControl.ForButton(InputNames.Brake);
        Pedal(root, "Astern", RectPlacement.At(new(1, 0), new(-250, 34), new(96, 96), new(1, 0)), UiSprites.ArrowDown, Red, astern);
        Pedal(root, "Ahead", RectPlacement.At(new(1, 0), new(-130, 34), new(110, 150), new(1, 0)), UiSprites.ArrowUp, Green, ahead);
        Pedal(root, "Brake", RectPlacement.At(new(1, 0), new(-24, 34), new(96, 96), new(1, 0)), UiSprites.Brake, Orange, brake);
        root.AddComponent(new ControlMirror { wheel = wheel.GetComponent<SteeringWheel>()!, ahead = ahead, astern = astern, brake = brake });
        return root;
    }

    /// <summary>The stop prompt shown while the ship must hold still; hidden at start.</summary>
    public static GameObject StopText()
    {
        var root = new GameObject("stopText");
        root.AddComponent(new Canvas { SortOrder = 6 });
        var badge = Panel(root, "Badge", RectPlacement.At(new(0.5f, 0.5f), new(0, 150), new(300, 86)), Red.WithAlpha(0.92f), UiSprites.Pill);
        Label(badge, "Text", RectPlacement.Fill(), "STOP!", 48, EngineColor.White, bold: true, shadow: true);
        root.SetActive(false);
        return root;
    }

    /// <summary>The hint after a crash: how to avoid damage, with a button to close it. It sits at the
    /// right, clear of the route arrow over the ship and of the map and the pedals.</summary>
    public static GameObject HintPanel()
    {
        var root = new GameObject("Hint_Panel");
        root.AddComponent(new Canvas { SortOrder = 7 });
        var panel = Panel(root, "Panel", RectPlacement.At(new(1f, 0.5f), new(-24, 30), new(400, 130), new(1f, 0.5f)), Navy.WithAlpha(0.88f));
        var text = Label(panel, "Hint", RectPlacement.At(new(0.5f, 0.5f), new(-34, 0), new(300, 112)),
            "Careful! Every hit on rocks, piers or islands damages the hull.", 22, EngineColor.White, bold: true);
        text.WordWrap = true;
        var close = RoundButton(panel, "Close", RectPlacement.At(new(1, 0.5f), new(-14, 0), new(60, 60), new(1, 0.5f)), UiSprites.Close, Orange);
        var hint = root.AddComponent(new CrashHint());
        close.GetComponent<Button>()!.Clicked += hint.Close;
        root.SetActive(false);
        return root;
    }
}
