using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Sea;

/// <summary>
/// Switches the on-screen steering between the wheel and the left/right buttons, and remembers the
/// choice in "Steer" (0 or absent: the wheel, 1: the buttons). It sits on the ship's object, beside the
/// <see cref="BoatController"/> whose <c>isUsingSteering</c> it keeps. Both controls drive the same
/// "Horizontal" axis; switching only changes which one is shown. The switch button's icon offers the
/// other layout.
/// </summary>
public sealed class InputShifter : Behaviour
{
    public GameObject? Buttons;
    public GameObject? SteeringWheel;
    public Image? steerImage;

    /// <summary>Icon showing the wheel, offered while the buttons are in use.</summary>
    public Sprite? steeringSprite;

    /// <summary>Icon showing the buttons, offered while the wheel is in use.</summary>
    public Sprite? buttonsSprite;

    private BoatController? Ship => GetComponent<BoatController>();

    protected override void OnStarted()
    {
        bool buttons = Store.GetInt(StoredKeys.Steer, 0) != 0;
        SteeringWheel?.SetActive(!buttons);
        Buttons?.SetActive(buttons);
        if (Ship is { } ship)
        {
            ship.isUsingSteering = !buttons;
        }

        Show(buttons ? steeringSprite : buttonsSprite);
    }

    /// <summary>Bound to the switch button of the driving interface.</summary>
    public void ChangeInput()
    {
        // Each is inverted on its own, so two controls found both shown (or both hidden) stay alike.
        Buttons?.SetActive(!Buttons.ActiveSelf);
        SteeringWheel?.SetActive(!SteeringWheel.ActiveSelf);

        var ship = Ship;
        bool wasWheel = ship?.isUsingSteering ?? false;
        if (ship is not null)
        {
            ship.isUsingSteering = !wasWheel;
        }

        if (wasWheel)
        {
            Store.SetInt(StoredKeys.Steer, 1);
            Show(steeringSprite);
        }
        else
        {
            Store.SetInt(StoredKeys.Steer, 0);
            Show(buttonsSprite);
        }
    }

    private void Show(Sprite? sprite)
    {
        if (steerImage is not null)
        {
            steerImage.Sprite = sprite;
        }
    }
}
