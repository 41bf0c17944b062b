using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's pose. Sub-mesh i uses material i; when there are fewer materials than
/// sub-meshes the last one repeats, and with none the renderer's default grey is used.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer()
    {
    }

    public MeshRenderer(Mesh mesh, params Material[] materials)
    {
        Mesh = mesh;
        Materials.AddRange(materials);
    }

    public Mesh? Mesh { get; set; }

    public List<Material> Materials { get; } = new();

    /// <summary>The first material; setting it replaces the first slot (or adds one).</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                Materials.Clear();
            }
            else if (Materials.Count == 0)
            {
                Materials.Add(value);
            }
            else
            {
                Materials[0] = value;
            }
        }
    }

    public Material? MaterialFor(int subMesh) =>
        Materials.Count == 0 ? null : Materials[Math.Min(subMesh, Materials.Count - 1)];
}
