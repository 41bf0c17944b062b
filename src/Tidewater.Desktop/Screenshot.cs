using Raylib_cs;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG. Call it after drawing and before EndDrawing:
/// it reads the back buffer, which the buffer swap discards.</summary>
internal static class Screenshot
{
    public static bool Save(string path, ILog log)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot save the screenshot to {path}: {e.Message}");
            return false;
        }

        // raylib's own TakeScreenshot drops the folder and writes to the working directory.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"Cannot save the screenshot to {full}.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        log.Info($"Screenshot saved to {full}");
        return true;
    }
}
