/*
 * Pins down how the chase camera follows a ship: which way its yaw turns, where it settles, how it
 * rolls with drift and how its field of view widens with speed. Apart from the direct checks of
 * BlendAngle, each test builds a private Rig with a ship body and a camera, advances the runtime
 * frame by frame and reads the camera's transform or view. The ship has no water or gravity acting
 * on it, so its given velocity is the steady input and the camera is what changes. Angles are
 * compared through AngleGap or Signed, because Euler angles jump at 360.
 */
using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

public class TarnCarCameraTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// The blend adds the shortest signed difference, scaled by t held to 0..1, to a. From 350 to
    /// 10 that difference is +20, so t = 0.5 gives 360 and t = 2 still gives 370. An exact half
    /// turn goes the positive way (0 to 180 gives 180), while 181 goes back to -179.
    /// </summary>
    public static TheoryData<float, float, float, float> AngleBlends => new()
    {
        // a, b, t, result (not wrapped)
        { 350f, 10f, 1f, 370f },
        { 350f, 10f, 0.5f, 360f },
        { 10f, 350f, 0.5f, 0f },
        { 350f, 10f, 2f, 370f },
        { 350f, 10f, -1f, 350f },
        { 0f, 180f, 1f, 180f },
        { 0f, 181f, 1f, -179f },
        { 90f, 90f, 1f, 90f },
    };

    [Theory]
    [MemberData(nameof(AngleBlends))]
    public void BlendAngle_takes_the_short_way_round(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, TarnCarCamera.BlendAngle(a, b, t), 3);
    }

    [Fact]
    public void Turning_from_350_to_10_passes_through_north()
    {
        using var rig = new Rig(shipYaw: 350f, velocity: Vector3.Zero, cameraYaw: 350f, author: c =>
        {
            c.useSmoothRotation = false;
            c.rotationDamping = 3f;
        });
        // This frame runs with camera and ship both at 350, so the 20° turn that follows is met by
        // a camera that is already following.
        rig.Runtime.Advance(Frame);
        rig.Ship.Transform.EulerAngles = new Vector3(0f, 10f, 0f);

        for (int i = 0; i < 300; i++)
        {
            rig.Runtime.Advance(Frame);
            float yaw = rig.Camera.Transform.EulerAngles.Y;
            // The short way stays within 350..360 and 0..10. Going the long way would pass through
            // 180 and fail here, in whichever frame it happened; the 0.1 is slack for rounding.
            Assert.True(yaw >= 349.9f || yaw <= 10.1f, $"frame {i}: yaw {yaw}");
        }

        Assert.Equal(0f, AngleGap(rig.Camera.Transform.EulerAngles.Y, 10f), 1);
    }

    [Fact]
    public void A_ship_placed_elsewhere_is_watched_from_behind_at_once()
    {
        // At rest the yaw would never follow: without the cut, a ship set down facing the camera stays bow-on.
        using var rig = new Rig(shipYaw: 0f, velocity: Vector3.Zero, cameraYaw: 0f);
        rig.Run(1f);
        rig.Ship.Transform.Position = new Vector3(100f, 0.5f, 70f);
        rig.Ship.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        // Two frames are far too few for a damped yaw to swing through 180°, so only an immediate
        // cut can pass.
        rig.Runtime.Advance(Frame);
        rig.Runtime.Advance(Frame);

        // At yaw 180 the ship faces -z, so behind it is +z: the distance is added to z, not
        // subtracted.
        var behind = new Vector3(100f, 0.5f + rig.Chase.height, 70f + rig.Chase.distance);
        Assert.True(Vector3.Distance(behind, rig.Camera.Transform.Position) < 0.05f, $"camera at {rig.Camera.Transform.Position}");
        Assert.Equal(0f, AngleGap(rig.Camera.Transform.EulerAngles.Y, 180f), 1);
    }

    /// <summary>
    /// The limit is strict: at exactly 10/3 m/s astern the chosen view holds, and just above it, at
    /// 3.4, the camera looks back from yaw 180 whichever view flag is set.
    /// </summary>
    public static TheoryData<string, float, string?, float> Reversing => new()
    {
        // case, speed astern (m/s), view flag raised after the start, settled camera yaw (ship at 0)
        { "exactly 10/3 stays behind", 10f / 3f, null, 0f },
        { "exactly 10/3 keeps the orbit view", 10f / 3f, nameof(TarnCarCamera.moveCam), 120f },
        { "faster swings ahead of the bow", 3.4f, null, 180f },
        { "faster wins over orbit view 1", 3.4f, nameof(TarnCarCamera.moveCam), 180f },
        { "faster wins over orbit view 2", 3.4f, nameof(TarnCarCamera.moveCam2), 180f },
        { "faster wins over the side view", 3.4f, nameof(TarnCarCamera.levelComplete), 180f },
    };

    [Theory]
    [MemberData(nameof(Reversing))]
    public void Reversing_faster_than_ten_thirds_turns_the_view_round(string name, float astern, string? flag, float expectedYaw)
    {
        using var rig = new Rig(shipYaw: 0f, velocity: new Vector3(0f, 0f, -astern), cameraYaw: 0f);
        rig.Runtime.Advance(Frame);
        // The flag goes up after the first frame, so the view changes on a camera that is already
        // running. A null flag matches no case and keeps the ordinary chase view.
        switch (flag)
        {
            case nameof(TarnCarCamera.moveCam):
                rig.Chase.moveCam = true;
                break;
            case nameof(TarnCarCamera.moveCam2):
                rig.Chase.moveCam2 = true;
                break;
            case nameof(TarnCarCamera.levelComplete):
                rig.Chase.levelComplete = true;
                break;
        }

        rig.Run(12f);

        Assert.True(AngleGap(rig.Camera.Transform.EulerAngles.Y, expectedYaw) < 0.5f,
            $"{name}: yaw {rig.Camera.Transform.EulerAngles.Y}");
    }

    /// <summary>
    /// Tilt and roll take the opposite sign to the drift and have separate limits, 35° for the
    /// smoothed tilt and 10° for the roll the camera shows. At 20 m/s the tilt reaches -20 while
    /// the roll stops at -10; at -50 m/s they stop at 35 and 10.
    /// </summary>
    public static TheoryData<float, float, float> Drifts => new()
    {
        // sideways speed to starboard (m/s), settled roll (degrees, signed), smoothed roll target
        { 3f, -3f, -3f },
        { -6f, 6f, 6f },
        { 20f, -10f, -20f },
        { -50f, 10f, 35f },
        { 80f, -10f, -35f },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void Drift_rolls_the_camera_up_to_ten_degrees(float sideways, float roll, float tilt)
    {
        // A ship heading east drifting along its own right axis: the drift is read in the ship's axes.
        var right = new Vector3(0f, 0f, -1f);
        using var rig = new Rig(shipYaw: 90f, velocity: right * sideways, cameraYaw: 90f);

        rig.Run(6f);

        Assert.Equal(tilt, rig.Chase.TiltAngle, 1);
        Assert.Equal(roll, Signed(rig.Camera.Transform.EulerAngles.Z), 1);
    }

    /// <summary>
    /// The angle is 50 plus 20 × speed / 50, with speed capped at 50 m/s. Speed is the length of
    /// the velocity, so going astern counts the same, and 30 ahead with 40 sideways makes 50 and
    /// gives 70.
    /// </summary>
    public static TheoryData<float, float, float> Speeds => new()
    {
        // speed ahead (m/s; negative astern), extra sideways speed, field of view (degrees)
        { 0f, 0f, 50f },
        { 25f, 0f, 60f },
        { -25f, 0f, 60f },
        { 30f, 40f, 70f },
        { 50f, 0f, 70f },
        { 90f, 0f, 70f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Field_of_view_widens_with_speed_up_to_50_metres_a_second(float ahead, float sideways, float fov)
    {
        using var rig = new Rig(shipYaw: 0f, velocity: new Vector3(sideways, 0f, ahead), cameraYaw: 0f);

        // One frame is enough, so the field of view must follow speed directly, without easing.
        rig.Runtime.Advance(Frame);

        Assert.Equal(fov, rig.View.FieldOfView, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ship_going_ahead_is_followed_from_behind_and_looked_at(bool interpolate)
    {
        const float shipYaw = 30f;
        var heading = new Vector3(MathF.Sin(shipYaw * Angles.DegToRad), 0f, MathF.Cos(shipYaw * Angles.DegToRad));
        using var rig = new Rig(shipYaw, heading * 12f, cameraYaw: 200f, shipPosition: new Vector3(10f, 0.5f, -4f),
            cameraPosition: new Vector3(0f, 8f, 0f), interpolate: interpolate);

        rig.Run(10f);

        // The player sees the ship where it is drawn; the camera must sit behind that pose.
        var (drawn, _) = rig.Ship.GetRenderPose(rig.Runtime.Clock.PhysicsBlend);
        if (interpolate)
        {
            // At 12 m/s a physics step of 0.02 s covers 0.24 m, so the drawn pose can trail by up
            // to that. This check proves the two poses really differ, without which the 0.01 m
            // test below could not tell which one the camera follows.
            Assert.True(Vector3.Distance(drawn, rig.Ship.Transform.Position) > 0.05f, "the drawn pose should lag the physics pose");
        }

        var expected = drawn - (heading * 6f);
        expected.Y = drawn.Y + 2f;
        var camera = rig.Camera.Transform;
        Assert.True(Vector3.Distance(expected, camera.Position) < 0.01f, $"camera at {camera.Position}, expected {expected}");

        var lookAt = drawn + new Vector3(0f, 0.75f, 0f);
        // The cosine of the angle between the view axis and the line to a point 0.75 m above the
        // ship's origin; 0.99999 allows about a quarter of a degree.
        float aim = Vector3.Dot(Vector3.Normalize(lookAt - camera.Position), camera.Forward);
        Assert.True(aim > 0.99999f, $"aim {aim}");
        Assert.Equal(0f, AngleGap(camera.EulerAngles.Y, shipYaw), 1);
    }

    /// <summary>
    /// Expects degrees in 0..360 and gives -180..180: 350 becomes -10, and 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Wrapping before taking the sign keeps the gap short across north: 350 and 10 differ by 340,
    /// which becomes -20 and then 20.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(Signed(Angles.Wrap360(a - b)));

    /// <summary>A ship body without gravity or drag, so it keeps the velocity it is given, and a chase
    /// camera set to follow it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameRuntime Runtime = new(new RuntimeOptions { RethrowExceptions = true });
        public readonly Rigidbody Ship;
        public readonly TarnCarCamera Chase;
        public readonly Camera View;
        /// <summary>
        /// Shares its name with the engine's component type: "Camera." in this class reaches this
        /// object, while "new Camera()" still creates the component.
        /// </summary>
        public readonly GameObject Camera;

        public Rig(float shipYaw, Vector3 velocity, float cameraYaw, Vector3 shipPosition = default,
            Vector3? cameraPosition = null, bool interpolate = false, Action<TarnCarCamera>? author = null)
        {
            var ship = new GameObject("Ship") { Tag = "Player" };
            ship.Transform.Position = shipPosition;
            ship.Transform.EulerAngles = new Vector3(0f, shipYaw, 0f);
            Ship = ship.AddComponent(new Rigidbody { UseGravity = false, Interpolate = interpolate });
            Runtime.Scene.Add(ship);
            Ship.Velocity = velocity;

            Camera = new GameObject("ShipCamera");
            Camera.Transform.Position = cameraPosition ?? shipPosition + new Vector3(0f, 2f, -6f);
            Camera.Transform.EulerAngles = new Vector3(0f, cameraYaw, 0f);
            View = Camera.AddComponent(new Camera());
            Chase = new TarnCarCamera { playerCar = ship.Transform };
            // Runs before the component is attached, so a test's settings are in place by the time
            // the camera joins the scene.
            author?.Invoke(Chase);
            Camera.AddComponent(Chase);
            Runtime.Scene.Add(Camera);
        }

        public void Run(float seconds)
        {
            // Rounding keeps float error in the division from costing a frame: 12 s gives 720
            // frames.
            for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
            {
                Runtime.Advance(Frame);
            }
        }

        public void Dispose() => Runtime.Dispose();
    }
}
