using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>
/// Third-person chase camera for the player's ship. Sits on the camera object next to its
/// <see cref="Camera"/>. Each frame it widens the field of view with speed and smooths a roll from the
/// ship's sideways drift; in the late step, once the ship has moved, it swings round behind the ship
/// with damped yaw and height, looks at a point just above it and rolls a little. The view flags
/// switch to orbit views (level complete) or a side view.
/// </summary>
[PresentationOnly]
public sealed class TarnCarCamera : Behaviour
{
    /// <summary>Largest sideways drift that feeds the roll target, m/s (and degrees of target).</summary>
    private const float MaxDriftTilt = 35f;

    /// <summary>Largest roll the camera shows, degrees.</summary>
    private const float MaxRoll = 10f;

    /// <summary>Speed at which the field of view is widest: |v|·3/150 reaches 1 at 50 m/s.</summary>
    private const float FovSpeedGain = 3f / 150f;

    /// <summary>Yaw follow gain from speed: full rate (3 per second) from 40/3 ≈ 13.3 m/s.</summary>
    private const float DampingSpeedGain = 3f / 40f;

    /// <summary>Astern speed that turns the view round: lv.z·3 below −10, i.e. faster than 10/3 m/s.</summary>
    private const float ReverseThreshold = -10f;

    /// <summary>A ship that moves further than this between two frames (metres) was placed, not
    /// driven: the camera cuts to its place behind it instead of swinging round from where it was.</summary>
    private const float CutDistance = 15f;

    public Transform? playerCar;
    public Rigidbody? playerRigid;
    public Camera? cam;

    /// <summary>Horizontal distance behind the target, metres.</summary>
    public float distance = 6f;

    /// <summary>Camera height above the ship's origin, metres.</summary>
    public float height = 2f;

    /// <summary>Height of the look-at point above the ship's origin, metres.</summary>
    public float heightOffset = 0.75f;

    /// <summary>Height follow rate, per second.</summary>
    public float heightDamping = 2f;

    /// <summary>Yaw follow rate, per second; rewritten every late step while <see cref="useSmoothRotation"/> is on.</summary>
    public float rotationDamping = 3f;

    public bool useSmoothRotation = true;

    /// <summary>Vertical field of view at rest, degrees.</summary>
    public float minimumFOV = 50f;

    /// <summary>Vertical field of view at and above 50 m/s, degrees.</summary>
    public float maximumFOV = 70f;

    private float _tiltAngle;
    private Vector3? _lastShipPosition;

    /// <summary>Orbit view 1: 120 degrees round from behind.</summary>
    public bool moveCam;

    /// <summary>Orbit view 2: 240 degrees round from behind.</summary>
    public bool moveCam2;

    /// <summary>Continuous orbit round the ship.</summary>
    public bool moveCam3;

    /// <summary>Side view: abeam the ship at 2.8 m height; sets <see cref="distance"/> to 6.5 m for good.</summary>
    public bool levelComplete;

    /// <summary>The smoothed roll target in degrees (up to ±35; the shown roll is limited to ±10).</summary>
    internal float TiltAngle => _tiltAngle;

    /// <summary>a + (b − a)·t with t clamped into [0, 1].</summary>
    public static float Blend(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Blends angle a towards b (degrees) along the shorter way round: 350 → 10 goes up through 360,
    /// not down through 180. A difference of exactly 180 turns the positive way. The result is not
    /// wrapped into [0, 360).
    /// </summary>
    public static float BlendAngle(float a, float b, float t)
    {
        float diff = b - a;
        float delta = Math.Clamp(diff - (MathF.Floor(diff / 360f) * 360f), 0f, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }

        return a + (delta * Math.Clamp(t, 0f, 1f));
    }

    protected override void OnStarted()
    {
        playerRigid = playerCar?.GameObject.GetComponent<Rigidbody>();
        cam = GetComponent<Camera>();
        moveCam = false;
        moveCam2 = false;
        moveCam3 = false;
        levelComplete = false;
    }

    protected override void OnFrame()
    {
        if (playerCar is null || !FollowedBodyReady(playerCar))
        {
            return;
        }

        var body = playerRigid!;
        float dt = Time.DeltaTime;
        var velocity = body.Velocity;

        // Drift to starboard rolls the picture one way, to port the other.
        var localVelocity = playerCar.InverseTransformDirection(velocity);
        float target = Math.Clamp(-localVelocity.X, -MaxDriftTilt, MaxDriftTilt);
        _tiltAngle = Blend(_tiltAngle, target, 2f * dt);

        if (cam is null || cam.IsDestroyed)
        {
            cam = GetComponent<Camera>();
        }

        if (cam is not null)
        {
            cam.FieldOfView = Blend(minimumFOV, maximumFOV, velocity.Length() * FovSpeedGain);
        }
    }

    protected override void OnLateFrame()
    {
        if (playerCar is null || !FollowedBodyReady(playerCar))
        {
            return;
        }

        var body = playerRigid!;
        float dt = Time.DeltaTime;
        var velocity = body.Velocity;
        var localVelocity = body.Transform.InverseTransformDirection(velocity);

        // Follow the pose the ship is drawn at: with interpolation on, the physics pose runs up to one
        // step ahead of the drawn hull, and chasing it would make the ship judder on screen.
        var (shipPosition, shipRotation) = body.GetRenderPose(Time.PhysicsBlend);
        float shipYaw = Angles.ToEuler(shipRotation).Y;
        float cameraYaw = Transform.EulerAngles.Y;
        float cameraHeight = Transform.Position.Y;

        if (useSmoothRotation)
        {
            // At rest the yaw does not follow at all; from about 13.3 m/s it follows at 3 per second.
            rotationDamping = Blend(0f, 3f, velocity.Length() * DampingSpeedGain);
        }

        float wantedHeight = shipPosition.Y + height;
        float wantedYaw;
        if (localVelocity.Z * 3f < ReverseThreshold)
        {
            // Going astern: look back over the ship along its way, whatever view is set.
            wantedYaw = shipYaw + 180f;
        }
        else if (moveCam)
        {
            wantedYaw = shipYaw + 120f;
        }
        else if (moveCam2)
        {
            wantedYaw = shipYaw + 240f;
        }
        else if (moveCam3)
        {
            // Relative to the camera itself, so the target keeps running ahead and the camera circles.
            wantedYaw = cameraYaw + 175f;
        }
        else if (levelComplete)
        {
            wantedYaw = shipYaw - 90f;
            wantedHeight = shipPosition.Y + 2.8f;
            distance = 6.5f;
        }
        else
        {
            wantedYaw = shipYaw;
        }

        float yaw = BlendAngle(cameraYaw, wantedYaw, rotationDamping * dt);
        float currentHeight = Blend(cameraHeight, wantedHeight, heightDamping * dt);

        // At rest the yaw does not follow, so a ship placed at a level's spawn facing the camera would
        // otherwise be watched bow-on until it got going.
        if (_lastShipPosition is not { } last || Vector3.Distance(last, shipPosition) > CutDistance)
        {
            yaw = wantedYaw;
            currentHeight = wantedHeight;
        }

        _lastShipPosition = shipPosition;

        float yawRadians = yaw * Angles.DegToRad;
        Transform.Position = new Vector3(
            shipPosition.X - (distance * MathF.Sin(yawRadians)),
            currentHeight,
            shipPosition.Z - (distance * MathF.Cos(yawRadians)));

        Transform.LookAt(new Vector3(shipPosition.X, shipPosition.Y + heightOffset, shipPosition.Z), Vector3.UnitY);

        var euler = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(euler.X, euler.Y, Math.Clamp(_tiltAngle, -MaxRoll, MaxRoll));
    }

    /// <summary>Keeps <see cref="playerRigid"/> on the followed object (a new ship may have been
    /// assigned); false while that object has no rigid body, and the camera then stays put.</summary>
    private bool FollowedBodyReady(Transform followed)
    {
        if (followed.GameObject.IsDestroyed)
        {
            return false;
        }

        if (playerRigid is null || playerRigid.IsDestroyed || playerRigid.GameObject != followed.GameObject)
        {
            playerRigid = followed.GameObject.GetComponent<Rigidbody>();
        }

        return playerRigid is not null;
    }
}
