using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Physics;

public class RigidbodyTests
{
    private const float Dt = PhysicsScene.Step;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ForceAtAPoint_ChangesBothVelocitiesWithinTheStep_AboutTheOffsetCentreOfMass(bool fromPhysicsStep)
    {
        using var scene = new PhysicsScene();
        var hull = new GameObject("Hull");
        // Rolled 90° so that the local centre of mass (0, −0.3, 0) lies at +0.3 m along world x.
        hull.Transform.SetLocalPose(new Vector3(0f, 5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var rb = hull.AddComponent(PhysicsScene.FloatingBody(mass: 2f));
        rb.CenterOfMass = new Vector3(0f, -0.3f, 0f);
        hull.AddComponent(new SphereCollider { Radius = 0.5f });

        var force = new Vector3(0f, 0f, 10f);
        var arm = new Vector3(0.2f, 0.5f, 0f);
        var point = new Vector3(0.3f, 5f, 0f) + arm;
        bool pushed = false;
        if (fromPhysicsStep)
        {
            hull.AddComponent(new StepAction(_ =>
            {
                if (!pushed)
                {
                    pushed = true;
                    rb.AddForceAtPosition(force, point);
                }
            }));
        }

        scene.Runtime.Scene.Add(hull);
        Assert.Equal(new Vector3(0.3f, 5f, 0f), rb.WorldCenterOfMass, new Vector3Comparer(1e-5f));
        if (!fromPhysicsStep)
        {
            rb.AddForceAtPosition(force, point); // between steps: kept for the next one
        }

        var startCom = rb.WorldCenterOfMass;
        scene.Steps(1);

        // Δv = F·dt/m; Δω = I⁻¹ (r × F)·dt with I = 2/5·m·R² = 0.2 kg·m² for the solid ball. The body
        // already moves by Δv·dt in this step: a force that arrives late would leave it in place.
        var expectedOmega = Vector3.Cross(arm, force) * Dt / 0.2f;
        Assert.Equal(force * Dt / 2f, rb.Velocity, new Vector3Comparer(1e-5f));
        Assert.Equal(force * Dt / 2f * Dt, rb.WorldCenterOfMass - startCom, new Vector3Comparer(1e-6f));
        Assert.Equal(expectedOmega, rb.AngularVelocity, new Vector3Comparer(1e-4f));
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, point - rb.WorldCenterOfMass),
            rb.GetPointVelocity(point), new Vector3Comparer(1e-5f));

        scene.Steps(1);
        Assert.Equal(force * Dt / 2f, rb.Velocity, new Vector3Comparer(1e-5f)); // it was one step's force, not a lasting one
    }

    [Theory]
    [InlineData(0f, 0f, 50)]
    [InlineData(0.5f, 2f, 50)]
    [InlineData(5f, 10f, 25)]
    [InlineData(50f, 50f, 1)] // drag·dt = 1 stops it in one step
    public void Drag_DecaysVelocityByOneMinusDragDtPerStep_AndGravityOffHoldsTheHeight(float drag, float angularDrag, int steps)
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Crate", new Vector3(0f, 5f, 0f), body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        var v0 = new Vector3(3f, 0f, -4f);
        var w0 = new Vector3(0f, 2f, 0f);
        rb.Velocity = v0;
        rb.AngularVelocity = w0;

        scene.Steps(steps);

        float linear = MathF.Pow(1f - drag * Dt, steps);
        float angular = MathF.Pow(1f - angularDrag * Dt, steps);
        Assert.Equal(v0 * linear, rb.Velocity, new Vector3Comparer(1e-4f));
        Assert.Equal(w0 * angular, rb.AngularVelocity, new Vector3Comparer(1e-4f));
        Assert.Equal(5f, box.Transform.Position.Y, 5);
    }

    [Theory]
    [InlineData(0f, -9.81f, 0f, true)]
    [InlineData(0f, -3f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)]
    [InlineData(0f, -9.81f, 0f, false)]
    public void Gravity_AddsGravityDtEachStep_FromTheFirstStep(float gx, float gy, float gz, bool useGravity)
    {
        using var scene = new PhysicsScene();
        scene.World.Gravity = new Vector3(gx, gy, gz);
        var rb = scene.Box("Crate", new Vector3(0f, 50f, 0f), body: true).GetComponent<Rigidbody>()!;
        rb.UseGravity = useGravity;

        scene.Steps(10);

        var expected = useGravity ? new Vector3(gx, gy, gz) * (10 * Dt) : Vector3.Zero;
        Assert.Equal(expected, rb.Velocity, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void BodyStoppedWithGravityOff_StaysWhereItIs()
    {
        // A held ship: its velocity zeroed and gravity switched off between steps must not keep sinking.
        using var scene = new PhysicsScene();
        var rb = scene.Box("Ship", new Vector3(0f, 20f, 0f), body: true).GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        scene.Steps(10);

        rb.Velocity = Vector3.Zero;
        rb.UseGravity = false;
        float held = rb.Position.Y;
        scene.Steps(50);

        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(held, rb.Position.Y);
    }

    [Fact]
    public void HullReleasedAboveTheWater_SettlesAtItsRestHeight_AndItsSwingShrinks()
    {
        // A 2 × 2 × 4 m hull of 4,000 kg floating on 1,000 kg/m³ water rests 0.5 m deep (centre at y = 0.5).
        // The lift acts at the four bottom corners, each for a quarter of the waterplane: a lagging force
        // or a wrong sign in the torque makes heave or roll grow instead of dying out.
        using var scene = new PhysicsScene();
        var hull = new GameObject("Hull");
        hull.Transform.SetLocalPose(new Vector3(0f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10f * MathF.PI / 180f));
        var rb = hull.AddComponent(new Rigidbody { Mass = 4000f, Drag = 0.5f, AngularDrag = 0.5f });
        hull.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f) });
        var corners = new[] { new Vector3(-1f, -1f, -2f), new Vector3(1f, -1f, -2f), new Vector3(-1f, -1f, 2f), new Vector3(1f, -1f, 2f) };
        const float cornerStiffness = 1000f * 9.81f * 2f; // ρ·g·(A/4), newtons per metre of depth
        hull.AddComponent(new StepAction(_ =>
        {
            foreach (var corner in corners)
            {
                var p = hull.Transform.TransformPoint(corner);
                float depth = Math.Clamp(-p.Y, 0f, 2f);
                rb.AddForceAtPosition(new Vector3(0f, cornerStiffness * depth, 0f), p);
            }
        }));
        scene.Runtime.Scene.Add(hull);

        var heights = new List<float>();
        for (int i = 0; i < 1000; i++)
        {
            scene.Steps(1);
            heights.Add(hull.Transform.Position.Y);
        }

        var peaks = new List<float>();
        for (int i = 25; i < heights.Count - 1; i++)
        {
            if (heights[i] > heights[i - 1] && heights[i] >= heights[i + 1])
            {
                peaks.Add(heights[i]);
            }
        }

        Assert.True(peaks.Count >= 3, $"expected a few swings, got {peaks.Count}");
        for (int i = 1; i < peaks.Count; i++)
        {
            Assert.True(peaks[i] <= peaks[i - 1] + 1e-4f, $"swing {i} grew: {peaks[i - 1]} → {peaks[i]}");
        }

        Assert.InRange(hull.Transform.Position.Y, 0.48f, 0.52f);
        float roll = MathF.Asin(Math.Clamp(hull.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(roll, -0.5f, 0.5f);
        Assert.True(rb.Velocity.Length() < 0.05f && rb.AngularVelocity.Length() < 0.05f);
    }

    [Fact]
    public void MovingTheTransformBetweenSteps_TeleportsTheBody_KeepingItsVelocity()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Crate", Vector3.Zero, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        scene.Steps(5);

        box.Transform.Position = new Vector3(100f, 7f, 0f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        scene.Steps(1);

        Assert.Equal(new Vector3(100f + Dt, 7f, 0f), box.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity, new Vector3Comparer(1e-5f));
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), box.Transform.Rotation) > 0.99999f);
    }

    /// <summary>A rescale is a change the pose alone does not show: the body must be built again at its new
    /// size, or a crate grown by game code would pass through what it now covers.</summary>
    [Fact]
    public void RescalingARootBodyBetweenSteps_BuildsItAtItsNewSize()
    {
        using var scene = new PhysicsScene();
        scene.Box("Gate", new Vector3(2f, 0f, 0f), trigger: true); // x 1.5 to 2.5
        var crate = scene.Box("Crate", Vector3.Zero, body: true);
        var log = crate.AddComponent(new CallbackLog());
        scene.Steps(5);
        Assert.Equal(0, log.Count("TriggerEnter"));

        crate.Transform.LocalScale = new Vector3(4f); // x -2 to 2
        scene.Steps(1);
        Assert.Equal(1, log.Count("TriggerEnter"));
    }

    /// <summary>What game code may do to a body between two steps, and where the body is one step later:
    /// the world skips bodies nobody touched, so each way of touching one must still reach it.</summary>
    [Theory]
    [InlineData("moved", 5.02f, 0f, 0f)]
    [InlineData("local pose set", 5.02f, 0f, 0f)]
    [InlineData("moved in a physics step", 5.02f, 0f, 0f)]
    [InlineData("parented", 10.02f, 0f, -0.1f)] // the local pose is kept: the body jumps onto the turned dock
    [InlineData("parented keeping the pose", 0.12f, 0f, 0f)]
    [InlineData("parented and back", 0.12f, 0f, 0f)]
    [InlineData("dock moved under it", 10.04f, 3f, -0.1f)]
    [InlineData("unparented", 0.02f, 0f, -9.88f)] // the local pose under the dock becomes the world pose
    [InlineData("deactivated, moved, activated", 5.02f, 0f, 0f)]
    [InlineData("disabled, moved, enabled", 5.02f, 0f, 0f)]
    [InlineData("mass changed and moved", 5.02f, 0f, 0f)]
    [InlineData("another body removed and this one moved", 5.02f, 0f, 0f)]
    [InlineData("force kept from outside the step", 0.12f, 0.02f, 0f)]
    [InlineData("gravity switched on", 0.12f, -9.81f * Dt * Dt, 0f)]
    [InlineData("made kinematic and moved", 5.02f, 0f, 0f)]
    public void WhatGameCodeDoesBetweenSteps_ReachesTheBody(string change, float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        var dock = new GameObject("Dock");
        dock.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        dock.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // x turns to -z
        scene.Runtime.Scene.Add(dock);
        var other = scene.Box("Other", new Vector3(0f, 0f, 50f), body: true);
        var box = scene.Box("Crate", Vector3.Zero, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        scene.Steps(5); // x = 0.1

        switch (change)
        {
            case "moved":
                box.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
            case "local pose set":
                box.Transform.SetLocalPose(new Vector3(5f, 0f, 0f), Quaternion.Identity);
                break;
            case "moved in a physics step":
                bool done = false;
                dock.AddComponent(new StepAction(_ =>
                {
                    if (!done)
                    {
                        done = true;
                        box.Transform.Position = new Vector3(5f, 0f, 0f);
                    }
                }));
                break;
            case "parented":
                box.SetParent(dock, keepWorldPose: false);
                break;
            case "parented keeping the pose":
                box.SetParent(dock);
                break;
            case "parented and back":
                box.SetParent(dock, keepWorldPose: false);
                box.SetParent(null, keepWorldPose: false);
                break;
            case "dock moved under it":
                box.SetParent(dock, keepWorldPose: false);
                scene.Steps(1);
                dock.Transform.Position = new Vector3(10f, 3f, 0f);
                break;
            case "unparented":
                box.SetParent(dock);
                scene.Steps(1);
                box.SetParent(null, keepWorldPose: false);
                break;
            case "deactivated, moved, activated":
                box.SetActive(false);
                box.Transform.Position = new Vector3(5f, 0f, 0f);
                box.SetActive(true);
                break;
            case "disabled, moved, enabled":
                rb.Enabled = false;
                box.Transform.Position = new Vector3(5f, 0f, 0f);
                rb.Enabled = true;
                break;
            case "mass changed and moved":
                rb.Mass = 5f;
                box.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
            case "another body removed and this one moved":
                scene.Runtime.Scene.Destroy(other);
                box.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
            case "force kept from outside the step":
                rb.AddForce(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
                break;
            case "gravity switched on":
                rb.UseGravity = true;
                break;
            case "made kinematic and moved":
                rb.IsKinematic = true;
                box.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
        }

        scene.Steps(1);
        Assert.Equal(new Vector3(x, y, z), box.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0f, 0f, 50f), other.Transform.Position, new Vector3Comparer(1e-6f));
    }

    /// <summary>The world keeps each body's step state in a per-step array laid out again whenever bodies
    /// are added, removed, re-ordered or rebuilt: a body nobody touched must come out of that bit for bit
    /// as it would alone (a spinning body off its centre of mass shows any needless teleport).</summary>
    [Theory]
    [InlineData("another body added")]
    [InlineData("another body removed")]
    [InlineData("another body rebuilt")]
    [InlineData("another body re-parented")]
    public void UntouchedBody_StepsBitForBit_WhileOtherBodiesChange(string change)
    {
        (Vector3, Quaternion, Vector3, Vector3) Run(bool churn)
        {
            using var scene = new PhysicsScene();
            var dock = new GameObject("Dock");
            scene.Runtime.Scene.Add(dock);
            var others = new List<GameObject>();
            if (churn)
            {
                for (int i = 0; i < 20; i++)
                {
                    others.Add(scene.Box($"Other{i}", new Vector3(0f, 0f, 50f + 5f * i), body: true));
                }
            }

            var crate = new GameObject("Crate");
            crate.Transform.SetLocalPose(new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
            var rb = crate.AddComponent(PhysicsScene.FloatingBody(mass: 3f));
            rb.CenterOfMass = new Vector3(0.3f, -0.4f, 0.2f);
            crate.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 3f) });
            scene.Runtime.Scene.Add(crate);
            rb.Velocity = new Vector3(1f, 0.5f, -0.25f);
            rb.AngularVelocity = new Vector3(0.7f, 1.9f, -1.3f);
            scene.Steps(2);

            for (int i = 0; i < 20; i++)
            {
                if (churn)
                {
                    var other = others[i];
                    switch (change)
                    {
                        case "another body added":
                            scene.Box($"New{i}", new Vector3(0f, 0f, -50f - 5f * i), body: true);
                            break;
                        case "another body removed":
                            scene.Runtime.Scene.Destroy(other);
                            break;
                        case "another body rebuilt":
                            other.GetComponent<Rigidbody>()!.Mass = 2f + i;
                            break;
                        case "another body re-parented":
                            others[0].SetParent(i % 2 == 0 ? dock : null);
                            break;
                    }
                }

                scene.Steps(1);
            }

            return (crate.Transform.Position, crate.Transform.Rotation, rb.Velocity, rb.AngularVelocity);
        }

        Assert.Equal(Run(churn: false), Run(churn: true));
    }

    /// <summary>The render pose half a step into the frame after game code changed the body: it blends
    /// the poses of the last two steps.</summary>
    [Theory]
    [InlineData("interpolation switched on", 0.9f)] // from x = 0.8 to 1.0: both steps were recorded
    // A move is a teleport even when a rebuild takes the body's pose: the frame after blends from x = 50
    // to the first step there at x = 50.2, not from the old place at x = 0.6.
    [InlineData("moved, then rebuilt by a query", 50.1f)]
    public void RenderPose_AfterGameCodeChangedTheBody(string change, float x)
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Crate", Vector3.Zero, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Interpolate = change != "interpolation switched on";
        rb.Velocity = new Vector3(10f, 0f, 0f);
        scene.Steps(3); // x = 0.6

        int steps = 1;
        switch (change)
        {
            case "interpolation switched on":
                rb.Interpolate = true;
                steps = 2;
                break;
            case "moved, then rebuilt by a query":
                box.Transform.Position = new Vector3(50f, 0f, 0f);
                rb.Mass = 2f;
                Assert.Equal(Vector3.Zero, rb.CenterOfMass); // builds the body now
                break;
        }

        scene.Steps(steps);
        Assert.Equal(x, rb.GetRenderPose(0.5f).Position.X, 4);
    }

    /// <summary>A new contact's impact speed is measured against the velocities from before the Jitter
    /// step, which must survive the step state being laid out again (another body re-parented re-orders
    /// the bodies during the write-back).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ImpactSpeed_IsTheSpeedBeforeTheStep_WhileAnotherBodyIsReparented(bool reparentEachStep)
    {
        using var scene = new PhysicsScene();
        var dock = new GameObject("Dock");
        scene.Runtime.Scene.Add(dock);
        var other = scene.Box("Other", new Vector3(0f, 0f, 50f), body: true);
        if (reparentEachStep)
        {
            int n = 0;
            dock.AddComponent(new StepAction(_ => other.SetParent(n++ % 2 == 0 ? dock : null)));
        }

        scene.Box("Floor", Vector3.Zero, new Vector3(10f, 1f, 10f));
        var crate = scene.Box("Crate", new Vector3(0f, 2f, 0f), body: true);
        var log = crate.AddComponent<CallbackLog>();
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -5f, 0f);

        scene.Steps(20);

        var hit = Assert.Single(log.Entries, e => e.Kind == "CollisionEnter");
        Assert.Equal(new Vector3(0f, 5f, 0f), hit.RelativeVelocity, new Vector3Comparer(1e-3f)); // the floor closing in
    }

    [Fact]
    public void RenderPose_BlendsTheLastTwoSteps_AndDoesNotBlendAcrossATeleport()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Crate", Vector3.Zero, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        scene.Steps(3);

        var (half, _) = rb.GetRenderPose(0.5f);
        Assert.Equal(0.5f, half.X, 4); // between x = 0.4 and x = 0.6
        Assert.Equal(box.Transform.Position, rb.GetRenderPose(1f).Position);

        scene.Runtime.Advance(0.01f); // half a step: no step, the frame is halfway into the next one
        Assert.Equal(0.5f, scene.Runtime.Clock.PhysicsBlend, 4);
        Assert.Equal(0.5f, rb.InterpolatedPosition.X, 4);

        box.Transform.Position = new Vector3(50f, 0f, 0f);
        Assert.Equal(new Vector3(50f, 0f, 0f), rb.GetRenderPose(0f).Position);
        scene.Steps(1);
        Assert.Equal(50f, rb.GetRenderPose(0f).Position.X, 4);
    }

    [Fact]
    public void ChildCollider_JoinsTheParentsBody_AndMovesTheCentreOfMass()
    {
        using var scene = new PhysicsScene();
        var ship = new GameObject("Ship");
        var rb = ship.AddComponent(PhysicsScene.FloatingBody());
        ship.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
        var slot = new GameObject("Slot", ship);
        slot.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var slotCollider = slot.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
        scene.Runtime.Scene.Add(ship);

        Assert.Same(rb, slotCollider.AttachedRigidbody);
        Assert.Equal(new Vector3(0f, 0f, 2f), rb.CenterOfMass, new Vector3Comparer(1e-5f)); // equal volumes
        Assert.Equal(1, scene.World.BodyCount);
        Assert.Equal(0, scene.World.SceneryCount);

        rb.AngularVelocity = new Vector3(0f, 1f, 0f);
        scene.Steps(10);

        // The child is carried round the centre of mass with the body.
        Assert.Equal(ship.Transform.TransformPoint(new Vector3(0f, 0f, 4f)), slot.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0f, 0f, 2f), rb.WorldCenterOfMass, new Vector3Comparer(1e-3f));

        rb.Enabled = false; // without its body the slot becomes scenery, and the hull too
        scene.Steps(1);
        Assert.Null(slotCollider.AttachedRigidbody);
        Assert.Equal(2, scene.World.SceneryCount);
    }

    [Fact]
    public void BadValues_AreRejected_AndChangeNothing()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Crate", Vector3.Zero, body: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Mass = 3f;

        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AngularDrag = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Velocity = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AddForce(new Vector3(0f, float.NaN, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AddForceAtPosition(Vector3.UnitY, new Vector3(float.NaN)));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.World.Gravity = new Vector3(float.NaN));

        scene.Steps(5);
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, box.Transform.Position);
    }
}
