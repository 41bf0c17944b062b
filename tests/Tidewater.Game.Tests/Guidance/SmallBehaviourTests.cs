/*
 * Checks small scene components one at a time: delayed showing, material swapping, a pulsing
 * button, an orbiting camera and a free-roaming player. Every test gets its own runtime with an
 * in-memory store and log, and the runtime is disposed afterwards. Live puts a component on a new
 * object in the scene, and Run then steps the runtime in fixed frames of a sixtieth of a second,
 * so the timings don't depend on the real clock.
 */
using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Tests.Sea;

namespace Tidewater.Game.Tests.Guidance;

public sealed class SmallBehaviourTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MemoryLog _log = new();
    private readonly GameRuntime _runtime;

    /// <summary>
    /// With RethrowExceptions set, an exception inside a component fails the test instead of
    /// passing unnoticed.
    /// </summary>
    public SmallBehaviourTests() =>
        _runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), Log = _log, RethrowExceptions = true });

    public void Dispose() => _runtime.Dispose();

    private T Live<T>(T component, string name = "Object")
        where T : Component
    {
        var go = new GameObject(name);
        go.AddComponent(component);
        _runtime.Scene.Add(go);
        return component;
    }

    /// <summary>
    /// Rounding turns the time into a whole number of frames, so float error in the division can't
    /// add an extra one: 1.9 s is 114 frames and 0.05 s is 3.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < MathF.Round(seconds / Frame); i++)
        {
            _runtime.Advance(Frame);
        }
    }

    [Fact]
    public void A_delayed_object_shows_after_two_seconds_unless_its_owner_went_first()
    {
        var shown = new GameObject("Tip");
        shown.SetActive(false);
        _runtime.Scene.Add(shown);
        var never = new GameObject("Other tip");
        never.SetActive(false);
        _runtime.Scene.Add(never);
        Live(new minordelay { obj_to_on_after_2_sec = shown });
        var gone = Live(new minordelay { obj_to_on_after_2_sec = never });
        // This one has no object to show. It must get through its delay without throwing, since
        // the runtime would rethrow.
        Live(new minordelay());
        _runtime.Advance(Frame);

        Run(1.9f);
        Assert.False(shown.ActiveSelf);
        // The owner is switched off at about 1.92 s, just before its delay ends. The next 12
        // frames carry the time to about 2.12 s, past the mark for both.
        gone.GameObject.SetActive(false);
        Run(0.2f);
        Assert.True(shown.ActiveSelf);
        Assert.False(never.ActiveSelf);
    }

    [Fact]
    public void The_material_changer_fills_every_slot_with_the_new_material_after_0_08_s()
    {
        var old = new Material("Paint", Color.White);
        var weathered = new Material("Weathered", new Color(0.4f, 0.4f, 0.38f));
        var renderer = Live(new MeshRenderer(Mesh.Box(1f, 1f, 1f), old, old, old), "Hulk");
        renderer.GameObject.AddComponent(new MaterialChanger { newMaterial = weathered });
        _runtime.Advance(Frame);
        // Together with the frame above this makes 4 frames, about 0.067 s, still short of 0.08.
        // The next 3 bring it to about 0.117 s.
        Run(0.05f);
        Assert.All(renderer.Materials, m => Assert.Same(old, m));

        Run(0.05f);
        Assert.Equal(3, renderer.Materials.Count);
        Assert.All(renderer.Materials, m => Assert.Same(weathered, m));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Without_a_renderer_or_a_material_the_changer_warns_and_changes_nothing()
    {
        var old = new Material("Paint", Color.White);
        var renderer = Live(new MeshRenderer(Mesh.Box(1f, 1f, 1f), old), "Hulk");
        renderer.GameObject.AddComponent(new MaterialChanger());
        Live(new MaterialChanger { newMaterial = old }, "No renderer");
        Run(0.2f);

        Assert.Same(old, renderer.Materials[0]);
        // One warning comes from the changer without a material and one from the object without a
        // renderer, both with the same text.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == "MeshRenderer or newMaterial is missing."));
    }

    /// <summary>
    /// The value repeats every two durations. With a duration of 1, t = 3.25 is 1.25 into its
    /// cycle, so it is falling and has reached 2 - 1.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(3.25f, 0.75f)]
    public void The_pulse_rises_over_one_duration_and_falls_over_the_next(float t, float red) =>
        Assert.Equal(red, AddPinpong.Red(t, 1f), 5);

    [Fact]
    public void The_pulse_drives_the_button_image_s_red_only()
    {
        var image = Live(new Image { Color = new Color(0.3f, 0.6f, 0.9f, 0.8f) }, "Reward button");
        image.GameObject.AddComponent(new Button());
        image.GameObject.AddComponent(new AddPinpong { duration = 0.5f });
        var plain = Live(new Image { Color = new Color(0.3f, 0.6f, 0.9f, 0.8f) }, "Not a button");
        plain.GameObject.AddComponent(new AddPinpong());

        Run(0.25f);

        // A quarter second into a half-second rise: about half red (give or take the first frame).
        Assert.InRange(image.Color.R, 0.4f, 0.6f);
        Assert.Equal((0.6f, 0.9f, 0.8f), (image.Color.G, image.Color.B, image.Color.A));
        // Without a Button on the same object the pulse leaves the image as it was.
        Assert.Equal(0.3f, plain.Color.R);
    }

    [Fact]
    public void Turning_it_off_hides_its_own_object()
    {
        var off = Live(new turn_of_function());
        off.turn_It_Off();
        Assert.False(off.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_camera_orbits_its_target_looking_at_it_only_while_asked_to()
    {
        var centre = new GameObject("Harbour");
        centre.Transform.Position = new Vector3(4f, 0f, 20f);
        _runtime.Scene.Add(centre);
        var orbit = Live(new CameraRotate { target = centre.Transform, rotationSpeed = 10f }, "Camera");
        orbit.Transform.Position = new Vector3(4f, 6f, -20f);
        // The camera has a target and a speed here but hasn't been asked to rotate, so a full
        // second must not move it.
        Run(1f);
        Assert.Equal(new Vector3(4f, 6f, -20f), orbit.Transform.Position);

        orbit.rotateCamera = true;
        Run(3f);

        // 30° about the harbour, at the same height and distance, facing it.
        var offset = orbit.Transform.Position - centre.Transform.Position;
        Assert.Equal(6f, offset.Y, 3);
        Assert.Equal(40f, new Vector2(offset.X, offset.Z).Length(), 2);
        // The angle is measured from the starting side, where the offset is (0, 6, -40) and gives
        // 0. Three seconds at 10 degrees a second make 30, and the minus sign fixes the direction:
        // the camera moves towards negative x.
        Assert.Equal(-30f, MathF.Atan2(offset.X, -offset.Z) * Angles.RadToDeg, 0);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, Vector3.Normalize(-offset)) > 0.9999f);

        // rotateCamera is still on, so this shows that a missing target alone stops the movement,
        // without an exception.
        orbit.target = null;
        var at = orbit.Transform.Position;
        Run(1f);
        Assert.Equal(at, orbit.Transform.Position);
    }

    /// <summary>
    /// Reports the same two axis values at each poll, like a stick held still.
    /// </summary>
    private sealed class Axes(float vertical, float horizontal) : IInputSource
    {
        public void Poll(InputState state)
        {
            state.AddAxis(InputNames.Vertical, vertical);
            state.AddAxis(InputNames.Horizontal, horizontal);
        }
    }

    /// <summary>
    /// Over one second, full vertical axis moves 20 units and full horizontal axis turns 30
    /// degrees. Both scale with the axis, so 0.5 gives 10 units, and a negative value moves
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, -20f, 0f)]
    [InlineData(0.5f, 0f, 10f, 0f)]
    [InlineData(0f, 1f, 0f, 30f)]
    public void The_free_roamer_moves_and_turns_by_the_two_axes(float vertical, float horizontal, float ahead, float turned)
    {
        var roamer = Live(new Player(), "Explorer");
        roamer.Transform.SetPositionAndRotation(new Vector3(1f, 5f, 2f), Angles.FromEuler(0f, 90f, 0f));
        _runtime.Advance(Frame);
        // The axes join after the first frame, so just the 60 frames of Run are driven by them.
        _runtime.AddInputSource(new Axes(vertical, horizontal));

        Run(1f);

        // Heading east (+x) at the start.
        Assert.Equal(new Vector3(1f + ahead, 5f, 2f), roamer.Transform.Position, new VectorTolerance(0.4f));
        Assert.Equal(90f + turned, roamer.Transform.EulerAngles.Y, 0);
    }
}
