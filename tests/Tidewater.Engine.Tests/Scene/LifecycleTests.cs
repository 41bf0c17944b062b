/*
 * Pins down which callbacks a behaviour gets, and in what order, as objects are spawned, switched,
 * destroyed or fail. Most of it is table driven: an entry in Scripts pairs a short run of actions
 * with the exact log expected, and Script supplies a fresh runtime and log for it. Recorder
 * components append entries such as "a:Frame" to the shared log, and their OnCall hook lets a
 * script act from inside a callback. The separate tests cover templates, inactive objects, named
 * messages, faults and headless runs.
 */
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Scene;

public class LifecycleTests
{
    // One frame of 0.02 s holds exactly one physics step, so each frame logs Physics, Frame, Late.
    private const float StepFrame = 0.02f;

    private sealed class Script
    {
        public readonly List<string> Log = new();
        public readonly GameRuntime Runtime = TestRuntime.Create();

        /// <summary>
        /// Activity is set and the component attached before the object joins the scene or a
        /// parent. Joining is therefore the moment that brings it alive, and an object spawned
        /// inactive has never been active in the runtime.
        /// </summary>
        public Recorder Spawn(string id, bool active = true, GameObject? parent = null)
        {
            var go = new GameObject(id);
            go.SetActive(active);
            var r = go.AddComponent(new Recorder(id, Log));
            if (parent is null)
            {
                Runtime.Scene.Add(go);
            }
            else
            {
                go.SetParent(parent, keepWorldPose: false);
            }

            return r;
        }

        /// <summary>
        /// Puts a divider in the log, so the expected text shows which callbacks came before and
        /// after an action.
        /// </summary>
        public void Mark(string text) => Log.Add(text);

        public void Frame() => Runtime.Advance(StepFrame);
    }

    /// <summary>
    /// The theory receives names only and looks the script up itself. This must stay a computed
    /// property: static fields are initialised in textual order, so a field here would read Scripts
    /// while it is still null.
    /// </summary>
    public static TheoryData<string> ScriptNames => new(Scripts.Keys);

    /// <summary>
    /// The expected text is the whole log joined by spaces, so an extra, missing or reordered
    /// callback fails the test. Changing the order of the runtime's steps means revisiting these
    /// strings.
    /// </summary>
    private static readonly Dictionary<string, (Action<Script> Run, string Expected)> Scripts = new()
    {
        ["spawn then two frames"] = (s =>
        {
            // Created and Enabled come within the spawn itself, while Started waits for the first
            // frame and comes once, ahead of the first physics step.
            s.Spawn("a");
            s.Mark("|");
            s.Frame();
            s.Frame();
        }, "a:Created a:Enabled | a:Started a:Physics a:Frame a:Late a:Physics a:Frame a:Late"),

        ["deactivate and reactivate"] = (s =>
        {
            var a = s.Spawn("a");
            s.Frame();
            // Disabled is logged by this call, and the frame after it adds nothing. Switching back
            // on gives Enabled again but neither Created nor Started, which happen once in a
            // lifetime.
            a.GameObject.SetActive(false);
            s.Frame();
            s.Mark("|");
            a.GameObject.SetActive(true);
            s.Frame();
        }, "a:Created a:Enabled a:Started a:Physics a:Frame a:Late a:Disabled | a:Enabled a:Physics a:Frame a:Late"),

        ["destroy itself inside its frame step"] = (s =>
        {
            var a = s.Spawn("a");
            a.OnCall = (r, call) =>
            {
                if (call == "Frame")
                {
                    // The object destroyed in its frame step gets no Late in that same frame:
                    // Disabled and Destroyed follow Frame directly.
                    r.Destroy(r.GameObject);
                }
            };
            s.Frame();
            s.Mark("|");
            s.Frame();
        }, "a:Created a:Enabled a:Started a:Physics a:Frame a:Disabled a:Destroyed |"),

        ["spawn during a frame step starts before the next frame step"] = (s =>
        {
            var a = s.Spawn("a");
            bool spawned = false;
            a.OnCall = (_, call) =>
            {
                // The flag limits this to one spawn, as a steps again in the second frame and
                // would otherwise add another b.
                if (call == "Frame" && !spawned)
                {
                    spawned = true;
                    // b is created and enabled before Spawn returns, so both entries precede
                    // "spawned". It gets no Late in this frame because it has not started, and its
                    // Started opens the next frame.
                    s.Spawn("b");
                    s.Mark("spawned");
                }
            };
            s.Frame();
            s.Mark("|");
            s.Frame();
        }, "a:Created a:Enabled a:Started a:Physics a:Frame b:Created b:Enabled spawned a:Late | b:Started a:Physics b:Physics a:Frame b:Frame a:Late b:Late"),

        ["disable a later behaviour inside a frame step"] = (s =>
        {
            var a = s.Spawn("a");
            var b = s.Spawn("b");
            s.Frame();
            s.Mark("|");
            a.OnCall = (_, call) =>
            {
                if (call == "Frame")
                {
                    // b steps after a, so disabling it here takes effect within the running pass:
                    // b:Disabled appears where b:Frame would have been.
                    b.Enabled = false;
                }
            };
            s.Frame();
        }, "a:Created a:Enabled b:Created b:Enabled a:Started b:Started a:Physics b:Physics a:Frame b:Frame a:Late b:Late | a:Physics b:Physics a:Frame b:Disabled a:Late"),

        ["inactive child waits for its first activation"] = (s =>
        {
            var a = s.Spawn("a");
            // Joining a live parent while inactive logs nothing. Created is held back until the
            // first activation, and Started then comes in the next frame.
            s.Spawn("child", active: false, parent: a.GameObject);
            s.Frame();
            s.Mark("|");
            // Find on a GameObject also returns inactive children, which the scene's own Find does
            // not.
            a.GameObject.Find("child")!.SetActive(true);
            s.Frame();
        }, "a:Created a:Enabled a:Started a:Physics a:Frame a:Late | child:Created child:Enabled child:Started a:Physics child:Physics a:Frame child:Frame a:Late child:Late"),

        ["deactivating the parent disables the child"] = (s =>
        {
            var a = s.Spawn("a");
            s.Spawn("child", parent: a.GameObject);
            s.Mark("|");
            // The child is disabled through its parent, parent first. The later destruction logs
            // Destroyed alone, since both are already disabled and Disabled is not repeated.
            a.GameObject.SetActive(false);
            s.Frame();
            s.Mark("|");
            s.Runtime.Scene.Destroy(a.GameObject);
        }, "a:Created a:Enabled child:Created child:Enabled | a:Disabled child:Disabled | a:Destroyed child:Destroyed"),

        ["disabled before its first frame starts when enabled again"] = (s =>
        {
            var a = s.Spawn("a");
            // Disabling before the first frame leaves Started still owed. It is paid in the first
            // frame that finds the behaviour enabled, not in the first frame that passes.
            a.Enabled = false;
            s.Frame();
            s.Mark("|");
            a.Enabled = true;
            s.Frame();
        }, "a:Created a:Enabled a:Disabled | a:Enabled a:Started a:Physics a:Frame a:Late"),

        ["destroy another object inside a callback"] = (s =>
        {
            var a = s.Spawn("a");
            var b = s.Spawn("b");
            s.Frame();
            s.Mark("|");
            // The hook is set after the first frame so that b has stepped normally once. b then
            // loses its physics step in the very pass that destroys it, and has both closing
            // callbacks before a:Frame.
            a.OnCall = (_, call) =>
            {
                if (call == "Physics")
                {
                    s.Runtime.Scene.Destroy(b.GameObject);
                }
            };
            s.Frame();
        }, "a:Created a:Enabled b:Created b:Enabled a:Started b:Started a:Physics b:Physics a:Frame b:Frame a:Late b:Late | a:Physics b:Disabled b:Destroyed a:Frame a:Late"),
    };

    [Theory]
    [MemberData(nameof(ScriptNames))]
    public void Script_gives_the_expected_callbacks(string name)
    {
        var (run, expected) = Scripts[name];
        var script = new Script();
        run(script);
        Assert.Equal(expected, string.Join(' ', script.Log));
    }

    [Fact]
    public void Created_runs_inside_the_spawn_call_with_the_template_configured()
    {
        using var runtime = TestRuntime.Create();
        var log = new List<string>();
        var template = new Template("t", () =>
        {
            var root = new GameObject("root");
            root.AddComponent(new Recorder("root", log));
            var hidden = new GameObject("hidden", root);
            hidden.SetActive(false);
            hidden.AddComponent(new Recorder("hidden", log));
            return root;
        });

        var spawned = runtime.Scene.Spawn(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);

        // Only the root comes alive in the spawn. The hidden child's component exists but has had
        // no Created, and the scene's Find passes over it because it is inactive.
        Assert.Equal(["root:Created", "root:Enabled"], log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), spawned.Transform.Position);
        Assert.Same(spawned, runtime.Scene.Find("root"));
        Assert.Null(runtime.Scene.Find("hidden"));
    }

    [Fact]
    public void Component_on_an_inactive_object_gets_no_calls()
    {
        using var runtime = TestRuntime.Create();
        var log = new List<string>();
        var go = new GameObject("off");
        go.SetActive(false);
        go.AddComponent(new Recorder("off", log));
        runtime.Scene.Add(go);
        runtime.Frames(10);
        // A message sent by name does not get round the inactive state either.
        go.SendMessage("OnFrame");
        Assert.Empty(log);
    }

    private sealed class Damageable : Behaviour
    {
        public int Hits;

        public void Damage() => Hits++;
    }

    /// <summary>
    /// Extends Behaviour directly, not Damageable. Its operation is private and adds 10, so the
    /// totals tell the two receivers apart and show that private methods are reached.
    /// </summary>
    private sealed class DerivedDamageable : Behaviour
    {
        public int Hits;

        private void Damage() => Hits += 10;
    }

    [Fact]
    public void Named_message_reaches_every_component_with_that_operation()
    {
        using var runtime = TestRuntime.Create();
        var go = new GameObject("ship");
        var a = go.AddComponent(new Damageable());
        var b = go.AddComponent(new DerivedDamageable());
        go.AddComponent(new Recorder("r", new List<string>()));
        runtime.Scene.Add(go);

        go.SendMessage("Damage");
        go.SendMessage("Damage");
        // A name that no component answers to is ignored without an exception, as is Damage by the
        // Recorder, which stands on the same object.
        go.SendMessage("NoSuchOperation");

        Assert.Equal(2, a.Hits);
        Assert.Equal(20, b.Hits);
    }

    [Theory]
    [InlineData("Frame")]
    [InlineData("Physics")]
    public void A_fault_in_one_behaviour_is_logged_and_the_others_run(string step)
    {
        var log = new Tidewater.Engine.Platform.MemoryLog();
        // With rethrow off, an exception from a callback goes to the log instead of ending the
        // frame.
        using var runtime = TestRuntime.Create(log, rethrow: false);
        var calls = new List<string>();
        // Faulty and healthy behaviours are mixed, with two faulty ones in a row, so the pass has
        // to carry on after single and successive faults.
        foreach (var name in new[] { "bad1", "good1", "bad2", "bad3", "good2" })
        {
            var o = runtime.AddLive(name, new Recorder(name, calls));
            if (name.StartsWith("bad", StringComparison.Ordinal))
            {
                o.OnCall = (_, call) =>
                {
                    if (call == step)
                    {
                        throw new InvalidOperationException("boom");
                    }
                };
            }
        }

        runtime.Frames(2, StepFrame);

        Assert.Equal(2, calls.Count(c => c == $"good1:{step}"));
        Assert.Equal(2, calls.Count(c => c == $"good2:{step}"));
        // Three faulty behaviours over two frames make 6 errors, so a fault does not switch a
        // behaviour off: it is called again in the next frame.
        Assert.Equal(6, log.Lines.Count(l => l.Level == Tidewater.Engine.Platform.LogLevel.Error && l.Message.Contains("boom")));
    }

    // Headless, a behaviour that only shows things loses its frame and late-frame steps and nothing else.
    [Theory]
    [InlineData(false, "enabled physics frame late")]
    [InlineData(true, "enabled physics")]
    public void A_presentation_only_behaviour_skips_only_its_frame_steps_headless(bool headless, string expected)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Headless = headless, RethrowExceptions = true });
        var go = new GameObject("Pointer");
        var look = go.AddComponent(new LookOnly());
        runtime.Scene.Add(go);
        runtime.Advance(0.02f);
        // Distinct drops repeats, so the test covers which steps run and in what order they first
        // appear, not how often.
        Assert.Equal(expected, string.Join(' ', look.Calls.Distinct()));
    }

    [PresentationOnly]
    private sealed class LookOnly : Behaviour
    {
        public List<string> Calls { get; } = new();

        protected override void OnEnabled() => Calls.Add("enabled");

        protected override void OnPhysicsStep() => Calls.Add("physics");

        protected override void OnFrame() => Calls.Add("frame");

        protected override void OnLateFrame() => Calls.Add("late");
    }
}
