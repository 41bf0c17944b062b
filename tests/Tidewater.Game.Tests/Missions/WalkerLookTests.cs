using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;

namespace Tidewater.Game.Tests.Missions;

public class WalkerLookTests
{
    [Fact]
    public void Legs_swing_and_the_body_bobs_only_between_setting_off_and_arriving()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), RethrowExceptions = true });
        var walker = new GameObject("Walker");
        var body = new GameObject("Body", walker);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var leg = new GameObject("Leg", walker);
        var anim = walker.AddComponent(new Animator());
        walker.AddComponent(new Game.Missions.WalkerLook { leftLeg = leg.Transform, body = body.Transform });
        runtime.Scene.Add(walker);

        float MaxSwing(int frames)
        {
            float most = 0f;
            for (int i = 0; i < frames; i++)
            {
                runtime.Advance(1f / 60);
                float pitch = leg.Transform.LocalEulerAngles.X;
                most = MathF.Max(most, MathF.Min(pitch, 360f - pitch));
            }

            return most;
        }

        Assert.Equal(0f, MaxSwing(30), 3);
        anim.SetBool("move", true);
        Assert.InRange(MaxSwing(60), 20f, 30f);
        Assert.True(body.Transform.LocalPosition.Y >= 1f);

        anim.SetBool("idle", true);
        runtime.Advance(1f / 60);
        Assert.Equal(0f, MaxSwing(30), 3);
        Assert.Equal(new Vector3(0f, 1f, 0f), body.Transform.LocalPosition);
    }
}
