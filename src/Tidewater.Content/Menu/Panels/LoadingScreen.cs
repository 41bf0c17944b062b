using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Scenes;
using static Tidewater.Content.Interface.UiKit;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The loading screen shown while a level loads, with its filling bar.</summary>
internal static class LoadingScreen
{
    public static void Build(GameObject panel)
    {
        var backdrop = new GameObject("Backdrop", panel);
        backdrop.AddComponent(RectPlacement.Fill());
        backdrop.AddComponent(new EngineImage { Color = Navy });
        Label(panel, "Title", RectPlacement.At(new(0.5f, 0.5f), new(0, 90), new(900, 110)), "TIDEWATER", 84, EngineColor.White, bold: true, shadow: true);
        Label(panel, "Status", RectPlacement.At(new(0.5f, 0.5f), new(0, -10), new(600, 40)), "Casting off...", 30, Sea, bold: true);
        var bar = new GameObject("Bar", panel);
        bar.AddComponent(RectPlacement.At(new(0.5f, 0.5f), new(0, -70), new(440, 26)));
        // The bar fills in 3.3 s; the scene loader's request is still pending then, so the bar leaves
        // the change of scene to it.
        var slider = bar.AddComponent(new Slider { Interactable = false, HandleSize = 0f, TrackThickness = 1f, FillColor = Gold, TrackColor = EngineColor.White.WithAlpha(0.15f) });
        panel.AddComponent(new Loading { _Slider = slider, loadLevel = (int)Game.Scenes.Scenes.Gameplay });
    }
}
