namespace Tidewater.Desktop.Rendering;

/// <summary>
/// What the renderer sent to GL since the last <see cref="Reset"/>: draw calls, uniform uploads and
/// triangles. Plain counters on the render thread, read by the frame harness and the diagnostics.
/// </summary>
internal static class RenderCounters
{
    /// <summary>The uniforms raylib's own DrawMesh uploads around each call (colour, model, normal,
    /// view, projection, mvp), counted for every DrawMesh the renderer makes.</summary>
    public const int DrawMeshUniforms = 6;

    public static int Draws;
    public static int UniformSets;
    public static long Triangles;

    public static void Reset()
    {
        Draws = 0;
        UniformSets = 0;
        Triangles = 0;
    }

    /// <summary>One raylib DrawMesh of <paramref name="triangles"/> triangles.</summary>
    public static void CountDrawMesh(int triangles)
    {
        Draws++;
        UniformSets += DrawMeshUniforms;
        Triangles += triangles;
    }
}
