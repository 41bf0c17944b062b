using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Rendering;

/// <summary>
/// A view into the scene from its object's pose, looking along the object's forward (+z) with +x on
/// the right of the picture. Of the active cameras the one with the highest <see cref="Priority"/>
/// draws; among equals the first found (depth-first over the scene) wins.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees, kept within [1, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Near clipping distance in metres (at least 1 cm).</summary>
    public float NearClip
    {
        get => _near;
        set => _near = float.IsFinite(value) ? MathF.Max(0.01f, value) : 0.3f;
    }

    /// <summary>Far clipping distance in metres (kept beyond the near plane).</summary>
    public float FarClip
    {
        get => _far;
        set => _far = float.IsFinite(value) ? MathF.Max(_near + 0.01f, value) : 1000f;
    }

    public int Priority { get; set; }

    /// <summary>The camera that draws: the highest priority of those active and enabled; null when none.</summary>
    public static Camera? FindActive(GameRuntime runtime)
    {
        Camera? best = null;
        var roots = runtime.Scene.Roots; // indexed: enumerating the read-only list allocates
        for (int i = 0; i < roots.Count; i++)
        {
            best = Best(roots[i], best);
        }

        return best;
    }

    /// <summary>Where a world point lands in this camera's picture: x 0 (left) … 1 (right), y 0 (bottom)
    /// … 1 (top), z the distance in front of the camera in metres (negative: behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = MathF.Tan(FieldOfView * 0.5f * Angles.DegToRad);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(0.5f, 0.5f, 0f);
        }

        float x = local.X / (local.Z * t * aspect);
        float y = local.Y / (local.Z * t);
        return new Vector3((x * 0.5f) + 0.5f, (y * 0.5f) + 0.5f, local.Z);
    }

    private static Camera? Best(GameObject o, Camera? best)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return best;
        }

        foreach (var c in o.Components)
        {
            if (c is Camera { IsActiveAndEnabled: true } cam && (best is null || cam.Priority > best.Priority))
            {
                best = cam;
            }
        }

        foreach (var child in o.Children)
        {
            best = Best(child, best);
        }

        return best;
    }
}
