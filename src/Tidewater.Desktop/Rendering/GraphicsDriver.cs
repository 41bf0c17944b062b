using System.Runtime.InteropServices;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// What raylib doesn't tell: the name of the OpenGL renderer drawing the window, read straight from
/// the system's GL library; and a flush of the queued drawing.
/// </summary>
internal static unsafe class GraphicsDriver
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The GL renderer's name (e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"), or "" when it can't be read.</summary>
    public static string Renderer()
    {
        if (Function("glGetString") is not { } p)
        {
            return "";
        }

        var getString = (delegate* unmanaged<uint, byte*>)p;
        var text = getString(GlRenderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>True for renderers that run on the CPU, where every pixel counts.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software", StringComparison.OrdinalIgnoreCase);

    private static delegate* unmanaged<void> _flush;
    private static bool _lookedForFlush;

    /// <summary>Hands everything queued so far (raylib's batch too) to the GL driver to draw now, without
    /// waiting for it. PERF: a software renderer starts drawing pixels only when flushed, on its own
    /// threads, so a flush mid-frame lets it draw while this thread goes on queuing.</summary>
    public static void Flush()
    {
        if (!_lookedForFlush)
        {
            // The pointer raylib's GL loader found for the window's context (raylib exports them).
            _lookedForFlush = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot))
            {
                _flush = *(delegate* unmanaged<void>*)slot;
            }
        }

        if (_flush is null)
        {
            return;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _flush();
    }

    private static IntPtr? Function(string name)
    {
        foreach (var lib in Libraries)
        {
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
            {
                return fn;
            }
        }

        return null;
    }
}
