using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Rendering;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineTexture = Tidewater.Engine.Rendering.Texture;

namespace Tidewater.Desktop.Rendering;

/// <summary>
/// Trails (ribbons along a wake or a rope) and particles (camera-facing quads), over the meshes and the
/// sea and without writing depth, faded by the fog like everything else.
/// </summary>
internal sealed class BillboardPass(GpuCache cache)
{
    private readonly List<BillboardItem> _billboards = new();
    // PERF: painted on a worker while the first frames draw without the 3D scene.
    private readonly Task<EngineTexture> _softParticle = Task.Run(() => ProceduralTextures.SoftParticle());
    private readonly Task<EngineTexture> _trailProfile = Task.Run(() => ProceduralTextures.TrailProfile());
    private bool _blendBound;

    /// <summary>Draws every trail; returns how many.</summary>
    public int DrawTrails(SceneSnapshot snapshot, in SceneView view, in SceneLighting lighting)
    {
        // PERF: asked for every frame, drawn or not, so a stretch without trails or particles (the ship
        // held at a berth) never lets the cache release the texture and upload it again on setting off.
        var profile = cache.Texture(_trailProfile.Result);
        if (snapshot.Trails.Count == 0)
        {
            return 0;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(profile.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var trail in snapshot.Trails)
        {
            var points = trail.Points;
            float life = MathF.Max(0.001f, trail.Lifetime);
            Vector3 prevLeft = default, prevRight = default;
            float prevAlpha = 0f;
            for (int i = 0; i < points.Count; i++)
            {
                var p = GlSpace.Point(points[i].Position);
                var next = GlSpace.Point(points[Math.Min(i + 1, points.Count - 1)].Position);
                var prev = GlSpace.Point(points[Math.Max(i - 1, 0)].Position);
                var along = next - prev;
                var side = trail.Alignment == TrailAlignment.Horizontal ? Vector3.Cross(along, Vector3.UnitY) : Vector3.Cross(along, view.Eye - p);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                // Age 0 at the head (newest point, the end of the list), 1 at the tail.
                float age = Math.Clamp((trail.Now - points[i].Time) / life, 0f, 1f);
                float width = float.Lerp(trail.StartWidth, trail.EndWidth, age);
                float alpha = trail.Color.A * trail.Alpha * (1f - age) * lighting.FogFactor(p, view.Eye);
                var left = p - (side * (width * 0.5f));
                var right = p + (side * (width * 0.5f));
                if (i > 0)
                {
                    var c = trail.Color;
                    Vertex(prevLeft, 0f, 0f, c, prevAlpha);
                    Vertex(prevRight, 1f, 0f, c, prevAlpha);
                    Vertex(right, 1f, 1f, c, alpha);
                    Vertex(left, 0f, 1f, c, alpha);
                }

                prevLeft = left;
                prevRight = right;
                prevAlpha = alpha;
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return snapshot.Trails.Count;

        static void Vertex(Vector3 p, float u, float v, EngineColor c, float alpha)
        {
            Rlgl.Color4ub(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(alpha));
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Draws every live particle; returns how many.</summary>
    public int DrawParticles(SceneSnapshot snapshot, in SceneView view, in SceneLighting lighting)
    {
        // PERF: asked for every frame, drawn or not (see DrawTrails).
        var texture = cache.Texture(_softParticle.Result);
        if (snapshot.Particles.Count == 0)
        {
            return 0;
        }

        if (!_blendBound)
        {
            // PERF: the first call into raylib's blend switch binds it and allocates; made here, with the
            // mode already in force (a no-op), not in the frame of the first additive glow, mid-level.
            _blendBound = true;
            Raylib.BeginBlendMode(BlendMode.Alpha);
        }

        _billboards.Clear();

        // PERF: room for every particle the live systems can hold, so a wake at a new peak never grows
        // the list on a steady frame (it grows only when a system's own buffer does).
        int most = 0;
        foreach (var (system, _) in snapshot.Particles)
        {
            most += system.Capacity;
        }

        _billboards.EnsureCapacity(most);
        foreach (var (system, world) in snapshot.Particles)
        {
            foreach (ref readonly var p in system.Particles)
            {
                float t = p.Progress;
                var position = GlSpace.Point(system.WorldSpace ? p.Position : Vector3.Transform(p.Position, world));
                float size = p.StartSize * float.Lerp(1f, system.EndSizeFactor, t);
                var c = p.StartColor * EngineColor.Lerp(EngineColor.White, system.EndColor, t);
                // A quick fade-in hides particles popping into being.
                float alpha = c.A * MathF.Min(1f, t * 12f);
                float fog = lighting.FogFactor(position, view.Eye);
                if (system.Additive)
                {
                    c = c * (alpha * fog);
                    alpha = 1f;
                }
                else
                {
                    c = EngineColor.Lerp(lighting.Fog, c, fog);
                }

                // PERF: a puff that would leave every pixel as it was (no alpha left, or an additive glow with
                // no colour left) is not drawn: new-born, fully faded and fully fogged ones, often the biggest.
                if (system.Additive
                    ? EngineColor.ToByte(c.R) == 0 && EngineColor.ToByte(c.G) == 0 && EngineColor.ToByte(c.B) == 0
                    : EngineColor.ToByte(alpha) == 0)
                {
                    continue;
                }

                _billboards.Add(new BillboardItem(position, size, p.Rotation, c.WithAlpha(alpha), system.Additive,
                    Vector3.DistanceSquared(position, view.Eye)));
            }
        }

        // Blended puffs far to near; additive glows in any order after them.
        _billboards.Sort(static (a, b) => a.Additive != b.Additive ? a.Additive.CompareTo(b.Additive) : b.DistanceSquared.CompareTo(a.DistanceSquared));
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var up = view.Camera.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        bool additive = false;
        foreach (var b in _billboards)
        {
            if (b.Additive && !additive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Additive);
                additive = true;
            }

            var size = new Vector2(b.Size, b.Size);
            Raylib.DrawBillboardPro(view.Camera, texture, source, b.Position, up, size, size * 0.5f, b.Rotation, SceneRenderer.ToRl(b.Color));
        }

        Rlgl.DrawRenderBatchActive();
        if (additive)
        {
            Raylib.EndBlendMode();
        }

        Rlgl.EnableDepthMask();
        return _billboards.Count;
    }

    private readonly record struct BillboardItem(Vector3 Position, float Size, float Rotation, EngineColor Color, bool Additive, float DistanceSquared);
}
