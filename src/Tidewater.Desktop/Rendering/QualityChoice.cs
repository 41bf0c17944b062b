using Tidewater.Engine.Rendering;
using Tidewater.Engine.Storage;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// Which graphics quality a run draws at: the --quality flag for this run, else the player's stored
/// choice, else Low on a renderer that runs on the CPU (where High costs about twice as much a frame)
/// and High on a GPU. The reason goes to the log.
/// </summary>
internal static class QualityChoice
{
    public static (GraphicsQuality Quality, string Reason) Resolve(GraphicsQuality? flag, IKeyValueStore store, string renderer)
    {
        if (flag is { } chosen)
        {
            return (chosen, "--quality");
        }

        if (Stored(store) is { } stored)
        {
            return (stored, "the stored setting");
        }

        return GraphicsDriver.IsSoftware(renderer)
            ? (GraphicsQuality.Low, $"picked for the software renderer {renderer}")
            : (GraphicsQuality.High, renderer.Length > 0 ? $"picked for the renderer {renderer}" : "picked by default");
    }

    /// <summary>The stored choice, or null when there is none (or it holds no known quality).</summary>
    public static GraphicsQuality? Stored(IKeyValueStore store) =>
        store.HasKey(GraphicsQualitySetting.Key) && store.GetInt(GraphicsQualitySetting.Key, -1) is var v
            && Enum.IsDefined((GraphicsQuality)v) ? (GraphicsQuality)v : null;
}
