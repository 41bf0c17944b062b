/*
 * Builds the exit dialog: Stay calls the menu's Back, Quit calls its Quit, and a promotion tile
 * opens a link through the shared InGameAds. The tile list and the ads object come from the main
 * panel, which therefore has to be built first.
 */
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using static Tidewater.Content.Interface.UiKit;
using EngineImage = Tidewater.Engine.Widgets.Image;

namespace Tidewater.Content.Menu.Panels;

/// <summary>The exit confirmation, with a promotion tile.</summary>
internal static class ExitPanel
{
    public static void Build(GameObject panel, MenuController menu, List<EngineImage> tiles, InGameAds ads)
    {
        var root = Modal(panel, "Backdrop");
        var dialog = Panel(root, "Dialog", RectPlacement.At(new(0.5f, 0.5f), new(0, 0), new(680, 420)), Paper);
        Label(dialog, "Title", RectPlacement.At(new(0.5f, 1), new(0, -26), new(620, 56), new(0.5f, 1)), "LEAVE THE HARBOUR?", 42, Navy, bold: true);
        Label(dialog, "Text", RectPlacement.At(new(0.5f, 1), new(0, -84), new(620, 36), new(0.5f, 1)), "Your progress is saved. Before you go, try another of our games:", 22, Navy.WithAlpha(0.8f));
        // The tile joins the caller's list, which MainMenuScene copies into ads.buttonImage after
        // the panels are built; a tile added after that copy would be left out.
        tiles.Add(Tile(dialog, RectPlacement.At(new(0.5f, 1), new(0, -130), new(240, 150), new(0.5f, 1)), out var tileButton));
        tileButton.Clicked += ads.OpenLink;
        // Stay and Quit are 260 wide and centred 150 to either side, which leaves 40 units between
        // them.
        var stay = TextButton(dialog, "Stay", RectPlacement.At(new(0.5f, 0), new(-150, 28), new(260, 88), new(0.5f, 0)), "STAY", Sea);
        stay.GetComponent<Button>()!.Clicked += menu.Back;
        var quit = TextButton(dialog, "Quit", RectPlacement.At(new(0.5f, 0), new(150, 28), new(260, 88), new(0.5f, 0)), "QUIT", Red);
        quit.GetComponent<Button>()!.Clicked += menu.Quit;
    }
}
