using Raylib_cs;
using Tidewater.Content.Sprites;

namespace Tidewater.Desktop.Diagnostics;

/// <summary>The window's icon: the game's own icon art, drawn in code at 64 pixels.</summary>
internal static unsafe class WindowIcon
{
    private const int Size = 64;

    private static Task<Engine.Rendering.Texture>? _drawing;

    /// <summary>PERF: starts painting the icon on a worker, so that it is ready when the window is.</summary>
    public static void Start() => _drawing ??= Task.Run(() => GameIcon.Draw(Size));

    public static void Apply()
    {
        Start();
        var tex = _drawing!.GetAwaiter().GetResult();
        fixed (byte* p = tex.Pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
