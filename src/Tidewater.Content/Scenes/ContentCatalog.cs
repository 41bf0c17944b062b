using Tidewater.Engine;

namespace Tidewater.Content.Scenes;

/// <summary>The game's scenes by load index. The application opens in <see cref="Splash"/>.</summary>
public static class ContentCatalog
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int Gameplay = 2;

    public const int FirstScene = Splash;

    /// <summary>Registers every scene with the runtime's scene manager.</summary>
    public static void RegisterScenes(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(Splash, "Splash", SplashScene.Build);
        runtime.Scenes.Register(MainMenu, "MainMenu", Tidewater.Content.Menu.MainMenuScene.Build);
        runtime.Scenes.Register(Gameplay, "Gameplay", Tidewater.Content.Gameplay.GameplayScene.Build);
    }
}
