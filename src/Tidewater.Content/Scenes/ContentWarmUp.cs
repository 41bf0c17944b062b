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
    private static Sprite[] _sprites = [];

    // One piece after another on one worker: the splash keeps the other cores, and the wait is long enough.
    private static readonly Lazy<Task> Work = new(() => Task.Run(() =>
    {
        var made = new List<Sprite>();
        ForceAll(typeof(MenuSprites), made);
        ForceAll(typeof(UiSprites), made);
        Volatile.Write(ref _sprites, made.ToArray());
        _ = SoundLibrary.All;
    }));

    /// <summary>Starts the work (once per process) and returns at once; the task completes when everything
    /// is made.</summary>
    public static Task Start() => Work.Value;

    /// <summary>The menu's and the interface's sprites, the menu's first; empty until they are all made.
    /// The window puts them on the GPU during the splash, so the menu's first frame uploads none.</summary>
    public static IReadOnlyList<Sprite> Sprites => Volatile.Read(ref _sprites);

    /// <summary>Reads every static <c>Lazy&lt;Sprite&gt;</c> of a sprite table, making the sprites not made
    /// yet, and adds them to <paramref name="made"/> when given.</summary>
    internal static int ForceAll(Type table, List<Sprite>? made = null)
    {
        int n = 0;
        foreach (var field in table.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
        {
            if (field.FieldType == typeof(Lazy<Sprite>) && field.GetValue(null) is Lazy<Sprite> lazy)
            {
                var sprite = lazy.Value;
                made?.Add(sprite);
                n++;
            }
        }

        return n;
    }
}
