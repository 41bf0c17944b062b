using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;

namespace Tidewater.Game.Tests.Missions;

public class WalkerLookTests
{
    [Fact]
    public void Legs_swing_and_the_body_bobs_only_between_setting_off_and_arriving_and_a_walker_at_rest_leaves_its_limbs_alone()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), RethrowExceptions = true });
        var walker = new GameObject("Walker");
        var body = new GameObject("Body", walker);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var leg = new GameObject("Leg", walker);
        var anim = walker.AddComponent(new Animator());
        walker.AddComponent(new Game.Missions.WalkerLook { leftLeg = leg.Transform, body = body.Transform });
        runtime.Scene.Add(walker);

        // The widest leg swing (degrees) and the body's lowest and highest heights over some frames.
        (float Swing, float Low, float High) Watch(int frames)
        {
            float most = 0f, low = float.MaxValue, high = float.MinValue;
            for (int i = 0; i < frames; i++)
            {
                runtime.Advance(1f / 60);
                float pitch = leg.Transform.LocalEulerAngles.X;
                most = MathF.Max(most, MathF.Min(pitch, 360f - pitch));
                low = MathF.Min(low, body.Transform.LocalPosition.Y);
                high = MathF.Max(high, body.Transform.LocalPosition.Y);
            }

            return (most, low, high);
        }

        var standing = Watch(30);
        Assert.Equal(0f, standing.Swing, 3);
        Assert.Equal((1f, 1f), (standing.Low, standing.High));

        anim.SetBool("move", true);
        var walking = Watch(60);
        Assert.InRange(walking.Swing, 20f, 30f);

        // The body bobs up from its rest height (never below it) by about the authored 4 cm.
        Assert.True(walking.Low >= 1f - 1e-5f, $"the body sank to {walking.Low}");
        Assert.InRange(walking.High - 1f, 0.03f, 0.041f);

        anim.SetBool("idle", true);
        runtime.Advance(1f / 60);
        var arrived = Watch(30);
        Assert.Equal(0f, arrived.Swing, 3);
        Assert.Equal(new Vector3(0f, 1f, 0f), body.Transform.LocalPosition);

        // At rest the pose is set once, not every frame, so the limbs' cached world matrices stay good.
        (int Leg, int Body) versions = (leg.Transform.Version, body.Transform.Version);
        Watch(10);
        Assert.Equal(versions, (leg.Transform.Version, body.Transform.Version));
    }
}
