using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using Tidewater.Content.Interface;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The settings screen as a menu panel, its volume sliders handed to the menu controller.</summary>
internal static class MenuSettingsPanel
{
    public static void Build(GameRuntime runtime, GameObject panel, MenuController menu)
    {
        var root = new GameObject("Settings", panel);
        root.AddComponent(RectPlacement.Fill());
        var settings = SettingsScreen.Build(runtime, root, dimBehind: false);
        settings.closeTarget = panel;
        settings.handleBackKey = false;
        settings.Closed += menu.Back;

        // The menu keeps its own hold on the two volume sliders: it plays the menu music at their level.
        menu.musicSlider = settings.music;
        menu.soundSlider = settings.effects;
    }
}
