using Raylib_cs;
using Tidewater.Content.Sprites;

namespace Tidewater.Desktop.Diagnostics;

/// <summary>The window's icon: the game's own icon art, drawn in code at 64 pixels.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        const int Size = 64;
        var tex = GameIcon.Draw(Size);
        fixed (byte* p = tex.Pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
