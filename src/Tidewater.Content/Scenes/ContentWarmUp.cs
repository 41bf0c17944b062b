using System.Reflection;
using Tidewater.Content.Menu;
using Tidewater.Content.Sounds;
using Tidewater.Content.Sprites;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Scenes;

/// <summary>
/// Makes the generated content (sound clips, interface sprites) on worker threads while the splash
/// shows, so that the menu and the levels find it ready instead of painting and synthesising it on the
/// main thread when they are built. Every piece sits behind a thread-safe <see cref="Lazy{T}"/>: a scene
/// that needs a piece before it is done waits for that piece alone, and nothing is made twice.
/// </summary>
public static class ContentWarmUp
{
    // One piece after another on one worker: the splash keeps the other cores, and the wait is long enough.
    private static readonly Lazy<Task> Work = new(() => Task.Run(() =>
    {
        ForceAll(typeof(MenuSprites));
        ForceAll(typeof(UiSprites));
        _ = SoundLibrary.All;
    }));

    /// <summary>Starts the work (once per process) and returns at once; the task completes when everything
    /// is made.</summary>
    public static Task Start() => Work.Value;

    /// <summary>Reads every static <c>Lazy&lt;Sprite&gt;</c> of a sprite table, making the sprites not made yet.</summary>
    internal static int ForceAll(Type table)
    {
        int n = 0;
        foreach (var field in table.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (field.FieldType == typeof(Lazy<Sprite>) && field.GetValue(null) is Lazy<Sprite> lazy)
            {
                _ = lazy.Value;
                n++;
            }
        }

        return n;
    }
}
