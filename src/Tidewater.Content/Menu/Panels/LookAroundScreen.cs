using Tidewater.Content.Sprites;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>
/// The harbour for the player to look round: the menu steps aside, the orbiting view stops and the
/// keys or the stick move it ("Vertical" ahead and back, "Horizontal" to turn); the back button, or
/// letting go of Escape or B, brings the menu back.
/// </summary>
internal static class LookAroundScreen
{
    public static void Build(GameObject screen, GameObject main, GameObject camera)
    {
        var look = screen.AddComponent(new LookAround
        {
            menu = main,
            orbit = camera.GetComponent<CameraRotate>()!,
            roamer = camera.GetComponent<Player>()!,
        });
        var back = BackButton(screen, look.Leave);
        screen.GetComponent<FocusScope>()!.DefaultFocus = back;
        var hint = Panel(screen, "Hint", RectPlacement.At(new(0.5f, 0), new(0, 40), new(760, 64), new(0.5f, 0)), Navy.WithAlpha(0.8f), UiSprites.Pill);
        hint.GetComponent<EngineImage>()!.RaycastTarget = false;
        Label(hint, "Text", RectPlacement.Fill(), "W / S or stick: ahead and back   ·   A / D: turn   ·   Esc: menu", 24, EngineColor.White, bold: true);

        SmallButton(main, "Look around", new(0, 0), new(228, 40), UiSprites.Camera, Navy, "LOOK", look.Enter);
    }
}
