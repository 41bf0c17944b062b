using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// What one frame draws, gathered in a single walk over the active objects with their world matrices
/// (game space). The walk computes each matrix once from its parent's, and takes a rigid body's
/// blended pose where the body asks for interpolation. Lists are reused from frame to frame.
/// </summary>
internal sealed class SceneSnapshot
{
    /// <summary>Meshes with their world matrix and the transform's world stamp; −1 for a pose blended this
    /// frame, which no cache may keep.</summary>
    public readonly List<(MeshRenderer Renderer, Matrix4x4 World, int Stamp)> Meshes = new();
    public readonly List<(SeaSurface Sea, MeshRenderer Renderer, Matrix4x4 World)> Seas = new();
    public readonly List<(Light Light, Vector3 Forward)> Lights = new();
    public readonly List<(ParticleSystem System, Matrix4x4 World)> Particles = new();
    public readonly List<TrailEffect> Trails = new();
    public readonly List<(MinimapMarker Marker, Vector3 Position, float Yaw)> Markers = new();

    public Camera? Camera { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Quaternion CameraRotation { get; private set; }

    public RenderSettings? Settings { get; private set; }

    /// <summary>World position of the first active object with the mini-map's follow tag, if any.</summary>
    public Vector3? FollowPosition { get; private set; }

    private string _followTag = "Player";
    private float _blend;

    public void Collect(GameRuntime runtime)
    {
        Meshes.Clear();
        Seas.Clear();
        Lights.Clear();
        Particles.Clear();
        Trails.Clear();
        Markers.Clear();
        Camera = null;
        FollowPosition = null;
        Settings = RenderSettings.Find(runtime);
        _followTag = Settings?.MinimapFollowTag ?? "Player";
        _blend = runtime.Clock.PhysicsBlend;
        // PERF: indexed: enumerating the read-only list would allocate an enumerator every frame.
        var roots = runtime.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], Matrix4x4.Identity, Quaternion.Identity, blendedAbove: false);
        }
    }

    private void Walk(GameObject o, in Matrix4x4 parentWorld, Quaternion parentRotation, bool blendedAbove)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        var t = o.Transform;
        Matrix4x4 world;
        Quaternion rotation;
        int stamp = -1;
        bool blended = blendedAbove;
        if (RenderPose.TryGet(o, _blend, out var blendedPosition, out var blendedRotation))
        {
            rotation = blendedRotation;
            world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(blendedPosition);
            blended = true;
        }
        else if (blendedAbove)
        {
            rotation = Quaternion.Normalize(parentRotation * t.LocalRotation);
            world = t.LocalMatrix * parentWorld;
        }
        else
        {
            // PERF: the transform keeps its world matrix while nothing above it moved.
            rotation = Quaternion.Normalize(parentRotation * t.LocalRotation);
            world = t.WorldMatrix;
            stamp = t.WorldStamp;
        }

        var position = world.Translation;
        if (FollowPosition is null && o.CompareTag(_followTag))
        {
            FollowPosition = position;
        }

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsActiveAndEnabled: true, Mesh: not null } r:
                    if (o.GetComponent<SeaSurface>() is { IsActiveAndEnabled: true } sea)
                    {
                        Seas.Add((sea, r, world));
                    }
                    else
                    {
                        Meshes.Add((r, world, stamp));
                    }

                    break;
                case Light { IsActiveAndEnabled: true } light:
                    Lights.Add((light, Vector3.Transform(Vector3.UnitZ, rotation)));
                    break;
                case Camera { IsActiveAndEnabled: true } cam when Camera is null || cam.Priority > Camera.Priority:
                    Camera = cam;
                    CameraPosition = position;
                    CameraRotation = rotation;
                    break;
                case ParticleSystem { IsActiveAndEnabled: true, ParticleCount: > 0 } ps:
                    Particles.Add((ps, world));
                    break;
                case TrailEffect { IsActiveAndEnabled: true } trail when trail.Points.Count >= 2:
                    Trails.Add(trail);
                    break;
                case MinimapMarker { IsActiveAndEnabled: true } marker:
                    var f = Vector3.Transform(Vector3.UnitZ, rotation);
                    Markers.Add((marker, position, MathF.Atan2(f.X, f.Z) * Angles.RadToDeg));
                    break;
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], world, rotation, blended);
        }
    }
}
