using Tidewater.Desktop.Rendering;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Storage;

namespace Tidewater.Desktop.Tests.Rendering;

public class QualityChoiceTests
{
    private const string Software = "llvmpipe (LLVM 15.0.6, 256 bits)";
    private const string Gpu = "NVIDIA GeForce RTX 3060/PCIe/SSE2";

    public static TheoryData<GraphicsQuality?, int?, string, GraphicsQuality, string> Cases => new()
    {
        // The flag wins over the stored choice and the renderer.
        { GraphicsQuality.High, 0, Software, GraphicsQuality.High, "--quality" },
        { GraphicsQuality.Low, null, Gpu, GraphicsQuality.Low, "--quality" },
        // The stored choice wins over the renderer.
        { null, 1, Software, GraphicsQuality.High, "stored" },
        { null, 0, Gpu, GraphicsQuality.Low, "stored" },
        // Nothing chosen: by the renderer, and the log says so.
        { null, null, Software, GraphicsQuality.Low, "software renderer" },
        { null, null, Gpu, GraphicsQuality.High, "renderer" },
        { null, null, "", GraphicsQuality.High, "default" },
        // A stored value that names no quality is no choice.
        { null, 7, Software, GraphicsQuality.Low, "software renderer" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Flag_then_stored_choice_then_renderer(GraphicsQuality? flag, int? stored, string renderer, GraphicsQuality expected, string reason)
    {
        var store = new MemoryStore();
        if (stored is { } v)
        {
            store.SetInt(GraphicsQualitySetting.Key, v);
        }

        var (quality, why) = QualityChoice.Resolve(flag, store, renderer);
        Assert.Equal(expected, quality);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_stored_float_under_the_key_is_no_choice()
    {
        var store = new MemoryStore();
        store.SetFloat(GraphicsQualitySetting.Key, 1f);
        Assert.Null(QualityChoice.Stored(store));
    }
}
