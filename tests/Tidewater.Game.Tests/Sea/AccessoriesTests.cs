/*
 * Tests the smaller parts around the ship: the wake trail's fading, the harbour horn, the berth
 * that draws the ship onto its park point, and the switch between steering wheel and buttons. The
 * horn and berth tests share EnterTrigger, which moves a tagged body into a trigger volume between
 * two physics steps. The switch tests use ShifterRig, which can take over the stored choice of an
 * earlier rig and so plays a restart. Components are set up first and get a frame or a step to
 * start in before their effect is read.
 */
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

public class AccessoriesTests
{
    /// <summary>
    /// 44100 samples at 44100 a second make one second, so the clip is still playing when the horn
    /// test looks, right after the step that started it.
    /// </summary>
    private static readonly AudioClip HornClip = new("horn", new float[44100], 44100);

    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void The_wake_trail_fades_with_the_throttle(float throttle, float alpha)
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f));
        var wake = new GameObject("Wake", ship.GameObject);
        // None of the rows expects 0.4, so a trail that is never updated fails them all.
        var trail = wake.AddComponent(new TrailEffect { Alpha = 0.4f });
        wake.AddComponent(new ShipTrail { control = ship });
        rig.FrameOnly();
        rig.Hold(throttle, 0f);

        rig.OneStep();

        Assert.Same(trail, wake.GetComponent<ShipTrail>()!.mTrail);
        // Going astern counts as no throttle: -0.5 gives 0, not 0.5.
        Assert.Equal(alpha, trail.Alpha);
    }

    [Fact]
    public void Without_a_ship_the_trail_keeps_its_alpha()
    {
        using var rig = new SeaRig();
        var wake = new GameObject("Wake");
        var trail = wake.AddComponent(new TrailEffect { Alpha = 0.4f });
        // The control field stays null here, and the frames must then leave the alpha as it was
        // set.
        wake.AddComponent(new ShipTrail());
        rig.Runtime.Scene.Add(wake);
        rig.Frames(3);
        Assert.Equal(0.4f, trail.Alpha);
    }

    /// <summary>A body tagged <paramref name="tag"/> placed inside a trigger box at the origin after a
    /// first step, so the next step reports it entering.</summary>
    private static GameObject EnterTrigger(SeaRig rig, GameObject trigger, string tag, Vector3 from)
    {
        trigger.AddComponent(new BoxCollider { Size = new Vector3(12f, 6f, 12f), IsTrigger = true });
        rig.Runtime.Scene.Add(trigger);
        var body = new GameObject("Visitor") { Tag = tag };
        // The first step has to see the body outside. The box reaches 6 m from the origin, so 40 m
        // back along z is well clear of it.
        body.Transform.Position = from + new Vector3(0f, 0f, -40f);
        body.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 6f) });
        // Without gravity the body stays where it is put, so the tests can compare positions
        // exactly.
        body.AddComponent(new Rigidbody { UseGravity = false });
        rig.Runtime.Scene.Add(body);
        rig.OneStep();
        body.Transform.Position = from;
        // This step reports the entry, so callers can check its effects as soon as the method
        // returns.
        rig.OneStep();
        return body;
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Crate", false)]
    public void The_horn_sounds_when_the_ship_enters_its_volume(string tag, bool sounds)
    {
        using var rig = new SeaRig(soundVolume: 0.3f);

        // The set-up's object only for its effects source: the set-up itself stays switched off.
        var managerObject = new GameObject("GameManager");
        var effects = managerObject.AddComponent(new AudioSource { Volume = 1f });
        GameManager.Instance = managerObject.AddComponent(new GameManager { Enabled = false });
        rig.Runtime.Scene.Add(managerObject);
        var horn = new GameObject("Harbour horn");
        horn.AddComponent(new CargoShipHorn { cargoShipClip = HornClip });

        EnterTrigger(rig, horn, tag, Vector3.Zero);

        Assert.Equal(sounds, effects.IsPlaying);
        // The horn plays through the set-up object's source, not one of its own, and gives it the
        // stored sound volume of 0.3. For a crate the source keeps its empty clip and its volume
        // of 1.
        Assert.Equal(sounds ? HornClip : null, effects.Clip);
        Assert.Equal(sounds ? 0.3f : 1f, effects.Volume);
    }

    /// <summary>
    /// Makes a berth and a park point at (2, 0.5, 1) turned by 90°. The berth is not in the scene
    /// yet: EnterTrigger adds it after giving it the trigger box. With withPoint false, ParkPoint
    /// stays null.
    /// </summary>
    private static (Park_Boat Park, Transform Point) Berth(SeaRig rig, bool withPoint = true)
    {
        var berth = new GameObject("Berth");
        var point = new GameObject("Park point");
        point.Transform.SetPositionAndRotation(new Vector3(2f, 0.5f, 1f), Angles.FromEuler(0f, 90f, 0f));
        rig.Runtime.Scene.Add(point);
        var park = berth.AddComponent(new Park_Boat { ParkPoint = withPoint ? point.Transform : null });
        return (park, point.Transform);
    }

    [Fact]
    public void The_ship_glides_onto_the_park_point_facing_it_and_stops_below_a_tenth_of_a_metre()
    {
        using var rig = new SeaRig();
        var (park, point) = Berth(rig);
        var ship = EnterTrigger(rig, park.GameObject, "Player", new Vector3(-3f, 0.5f, -2f));
        Assert.True(park.isLerping);
        var start = ship.Transform.Position;

        // One 1/60 s frame moves it dt·2 = 1/30 of the way, straight at the point, facing it.
        rig.FrameOnly();
        rig.Runtime.Advance(1f / 60);
        var moved = ship.Transform.Position;
        // The way is about (5, 0, 3), 5.8 m long, so one frame covers some 0.19 m. The 0.05 m
        // allowed below is well under that, and a ship that hasn't moved fails.
        var wanted = start + ((point.Position - start) * (2f / 60f));
        Assert.True(Vector3.Distance(wanted, moved) < 0.05f, $"at {moved}, wanted about {wanted}");
        var facing = Vector3.Normalize(point.Position - moved);
        // The ship faces towards the point and does not take the point's own heading. That heading
        // is +X here, whose dot product with the direction would be only 5 / 5.83 = 0.86.
        Assert.True(Vector3.Dot(ship.Transform.Forward, facing) > 0.999f);

        // Ends when the berth clears isLerping. The 600 frames are only a limit, so a glide that
        // never finishes fails the check below and doesn't hang the test.
        for (int i = 0; i < 600 && park.isLerping; i++)
        {
            rig.Runtime.Advance(1f / 60);
        }

        Assert.False(park.isLerping);
        Assert.True(Vector3.Distance(ship.Transform.Position, point.Position) < Park_Boat.Arrived);
    }

    [Fact]
    public void A_frame_of_a_whole_glide_or_more_puts_the_ship_on_the_point_at_once()
    {
        // dt·lerpSpeed ≥ 1 (0.5 s at the default 2; here the longest frame the clock takes, 0.1 s, at 12).
        using var rig = new SeaRig();
        var (park, point) = Berth(rig);
        park.lerpSpeed = 12f;
        var ship = EnterTrigger(rig, park.GameObject, "Player", new Vector3(-3f, 0.5f, -2f));
        // Kinematic, so that the physics steps within this long frame can't push the ship off the
        // point before the close comparison.
        ship.GetComponent<Rigidbody>()!.IsKinematic = true;

        rig.Runtime.Advance(0.1f);

        // 0.1 · 12 = 1.2 of the way, yet the ship must land on the point and not a fifth of the
        // way beyond it.
        Assert.Equal(point.Position, ship.Transform.Position, new VectorTolerance(1e-4f));
        Assert.False(park.isLerping);
    }

    [Theory]
    [InlineData("Crate", true)]
    [InlineData("Player", false)]
    public void Nothing_glides_for_a_crate_or_without_a_park_point(string tag, bool withPoint)
    {
        using var rig = new SeaRig();
        var (park, _) = Berth(rig, withPoint);
        var visitor = EnterTrigger(rig, park.GameObject, tag, new Vector3(-3f, 0.5f, -2f));
        // Taken after the step that reports the entry. The visitor has no gravity and was given no
        // velocity, so only a glide could move it in the 30 frames that follow.
        var at = visitor.Transform.Position;

        rig.Frames(30);

        Assert.Equal(at, visitor.Transform.Position, new VectorTolerance(1e-4f));
    }

    /// <summary>
    /// A ship carrying the input switch, with the two controls and the icon it works on. The
    /// constructor returns after a frame has run, so the stored choice has already been applied.
    /// </summary>
    private sealed class ShifterRig : IDisposable
    {
        public readonly SeaRig Sea;
        public readonly GameObject Wheel = new("Steering Wheel");
        public readonly GameObject Buttons = new("Steering Buttons");
        public readonly Image Icon = new();
        public readonly Sprite WheelIcon = new("wheel icon", 1, 1, new byte[4]);
        public readonly Sprite ButtonsIcon = new("buttons icon", 1, 1, new byte[4]);
        public readonly BoatController Ship;
        public readonly InputShifter Shifter;

        public ShifterRig(MemoryStore? store = null, bool wheelShown = true, bool buttonsShown = false)
        {
            Sea = new SeaRig();
            // Each rig has a store of its own, so a restart is played by copying the steering key
            // over before the switch starts. A key that was never written stays missing, as on a
            // first run.
            if (store is not null)
            {
                foreach (var key in new[] { StoredKeys.Steer })
                {
                    if (store.HasKey(key))
                    {
                        Sea.Store.SetInt(key, store.GetInt(key));
                    }
                }
            }

            Wheel.SetActive(wheelShown);
            Buttons.SetActive(buttonsShown);
            var hud = new GameObject("touchManager");
            Wheel.SetParent(hud, keepWorldPose: false);
            Buttons.SetParent(hud, keepWorldPose: false);
            new GameObject("Switch", hud).AddComponent(Icon);
            Sea.Runtime.Scene.Add(hud);
            Shifter = new InputShifter { Buttons = Buttons, SteeringWheel = Wheel, steerImage = Icon, steeringSprite = WheelIcon, buttonsSprite = ButtonsIcon };
            Ship = Sea.Ship(new Vector3(0f, 0.5f, 0f));
            // Added once its fields are filled and the key is in the store, since its start uses
            // both to choose which control to show.
            Ship.GameObject.AddComponent(Shifter);
            Sea.FrameOnly();
        }

        /// <summary>
        /// All that a press changes, in one value to compare. Steer reads -1 as long as nothing has
        /// been stored.
        /// </summary>
        public (bool Wheel, bool Buttons, bool UsingWheel, Sprite? Icon, int Steer) State =>
            (Wheel.ActiveSelf, Buttons.ActiveSelf, Ship.isUsingSteering, Icon.Sprite, Sea.Store.GetInt(StoredKeys.Steer, -1));

        public void Dispose() => Sea.Dispose();
    }

    [Fact]
    public void The_switch_swaps_wheel_and_buttons_and_the_choice_is_kept_for_the_next_start()
    {
        using var rig = new ShifterRig();
        // The icon shows what a press would bring, so it is the buttons' icon while the wheel is
        // in use. Starting up stores nothing.
        Assert.Equal((true, false, true, rig.ButtonsIcon, -1), rig.State);

        rig.Shifter.ChangeInput();
        // A stored 1 stands for the buttons and 0 for the wheel.
        Assert.Equal((false, true, false, rig.WheelIcon, 1), rig.State);

        // The next level (or the next run) starts with the buttons.
        using var next = new ShifterRig(rig.Sea.Store, wheelShown: true, buttonsShown: false);
        // The scene was set up with the wheel showing, so the stored 1 wins over what the scene
        // shows at the start.
        Assert.Equal((false, true, false, next.WheelIcon, 1), next.State);

        next.Shifter.ChangeInput();
        Assert.Equal((true, false, true, next.ButtonsIcon, 0), next.State);
    }

    [Fact]
    public void Controls_found_alike_stay_alike_while_the_stored_choice_still_alternates()
    {
        using var rig = new ShifterRig();
        rig.Wheel.SetActive(true);
        rig.Buttons.SetActive(true);

        // A press flips each control's own active state, so two that are both on go off together.
        // The flag, the icon and the stored value still take turns as usual.
        rig.Shifter.ChangeInput();
        Assert.Equal((false, false, false, rig.WheelIcon, 1), rig.State);
        rig.Shifter.ChangeInput();
        Assert.Equal((true, true, true, rig.ButtonsIcon, 0), rig.State);
    }
}
