/*
 * Checks what the game tells its analytics services and when. A recording service stands in for
 * both the progression relay's service and the telemetry's, so their calls land in one ordered
 * list that the tests compare with exact texts. Results travel from the EventManager hub to the
 * relay, which tracks whether a run is open, while the telemetry methods are called directly or by
 * the level's set-up. The later tests cover duplicate objects, the start-up dependency check, the
 * stored opt-out and the settings switch that changes it.
 */
using Tidewater.Engine;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Interface;

/// <summary>The analytics relay and the telemetry: the texts they send, one Start and one end per level
/// run, their singletons, the start-up check and the player's opt-out.</summary>
public class AnalyticsTests
{
    /// <summary>The hub, the relay, telemetry and stats as the splash makes them, over a recording service.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly MemoryStore Store = new();
        public readonly MemoryLog Log = new();
        public readonly RecordingAnalytics Service = new();
        public readonly GameRuntime Runtime;

        public Rig(Action<MemoryStore>? stored = null)
        {
            // The stored values go in before the runtime and its components exist, so whatever
            // reads the store during creation or start already sees them.
            stored?.Invoke(Store);
            // The same recorder fills both places. Its lines begin with "progression" or "design"
            // for the relay and "event" for the telemetry, which is how a test tells them apart.
            Runtime = new GameRuntime(new RuntimeOptions { Store = Store, Log = Log, RethrowExceptions = true, Analytics = new AnalyticsServices(Service, Service) });
            Add<EventManager>();
            Add<AnalyticsManager>();
            Add<Telemetry_Manager>();
            Add<StatsManager>();
            Runtime.Advance(1f / 60);
        }

        /// <summary>
        /// The three properties read static instances, not fields of this rig, so they follow
        /// whichever object currently holds the instance.
        /// </summary>
        public EventManager Hub => EventManager.Instance!;

        public AnalyticsManager Relay => AnalyticsManager.Instance!;

        public Telemetry_Manager Telemetry => Telemetry_Manager.instance!;

        /// <summary>
        /// Returns the object rather than the component, so a caller can ask whether a duplicate
        /// was destroyed or fetch the component itself.
        /// </summary>
        public GameObject Add<T>() where T : Component, new()
        {
            var o = new GameObject(typeof(T).Name);
            o.AddComponent(new T());
            return Runtime.Scene.Add(o);
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Stored mode 0 reads as Cargo, and the other values used here (1, 2 and 7) as Passenger.
    /// Spelling, capitals, doubled spaces and trailing spaces are all part of the expected text.
    /// The relay joins level and mode without a space, so level 3 in mode 1 gives "3Passenger", and
    /// a negative level keeps its sign.
    /// </summary>
    public static TheoryData<string, int, int, string> Texts() => new()
    {
        // What happens, stored "Mode", stored "StartShipLevel" (or the level argument), the call sent.
        { "run starts", 0, 0, "progression Start 0Cargo" },
        { "run starts", 1, 3, "progression Start 3Passenger" },
        { "level complete", 0, 4, "progression Complete 4Cargo" },
        { "level complete", 2, 4, "progression Complete 4Passenger" },
        { "level failed", 0, -2, "progression Fail -2Cargo" },
        { "pause", 0, 0, "design LevelPause" },
        { "resume", 1, 0, "design LevelResume" },
        { "mode select", 0, 0, "design Mode Select  Cargo" },
        { "mode select", 7, 0, "design Mode Select  Passenger" },
        { "next level", 0, 12, "design Next Level 12Cargo" },
        { "next level", 1, 0, "design Next Level 0Passenger" },
        { "play button", 0, 0, "design PlayButton" },
        { "custom", 0, 0, "design Harbour tour" },
        { "Game_Start", 0, 0, "event Cargo Satrt level no 0" },
        { "Game_Start", 1, 9, "event Passenger Satrt level no 9" },
        { "Game_Failed", 0, 3, "event Cargo failed level no 3" },
        { "Game_Failed", 1, 3, "event Passenger failed level no 3" },
        { "Game_Complete", 0, 5, "event Cargo Complete level no 5" },
        { "Game_Complete", 1, 5, "event Passenger complete level no 5" },
        { "Play_Button", 0, 0, "event Play Button " },
        { "Play_Button", 1, 0, "event Play Button " },
        { "Level_Select", 0, 0, "event Level Selection " },
        { "Level_Select", 1, 0, "event Level Selection " },
        { "Mode_Selected", 0, 0, "event Cargo_Mode Selection " },
        { "Mode_Selected", 1, 0, "event Passenger Mode Selection " },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_event_text_is_sent_character_for_character(string moment, int mode, int level, string expected)
    {
        using var rig = new Rig(s =>
        {
            s.SetInt(StoredKeys.Mode, mode);
            s.SetInt(StoredKeys.StartShipLevel, level);
        });
        // An end is reported only for an open run, so one has to be started first. The Clear below
        // then drops its Start line and leaves just the call under test.
        if (moment is "level complete" or "level failed")
        {
            rig.Relay.OnLevelStart();
        }

        rig.Service.Clear();
        // The hub cases go through the relay's subscriptions, while the telemetry cases call its
        // methods directly. Mode_Selected is the fallback, so a mistyped moment in the table would
        // run that one.
        Action act = moment switch
        {
            "run starts" => rig.Relay.OnLevelStart,
            "level complete" => rig.Hub.LevelComplete,
            "level failed" => rig.Hub.LevelFail,
            "pause" => rig.Hub.LevelPaused,
            "resume" => rig.Hub.LevelResume,
            "mode select" => rig.Hub.ModeSelect,
            "next level" => rig.Hub.NextLevel,
            "play button" => rig.Hub.PlayButton,
            "custom" => () => rig.Relay.CustomEvent("Harbour tour"),
            "Game_Start" => () => rig.Telemetry.Game_Start(level),
            "Game_Failed" => () => rig.Telemetry.Game_Failed(level),
            "Game_Complete" => () => rig.Telemetry.Game_Complete(level),
            "Play_Button" => rig.Telemetry.Play_Button,
            "Level_Select" => rig.Telemetry.Level_Select,
            _ => rig.Telemetry.Mode_Selected,
        };
        // Twice where a second call sends again, to show a cached text is the same text (a run's
        // Start and end are once per run).
        int times = moment is "run starts" or "level complete" or "level failed" ? 1 : 2;
        for (int i = 0; i < times; i++)
        {
            act();
        }

        // Comparing the whole list also catches an extra call, not just a wrong text.
        Assert.Equal(Enumerable.Repeat(expected, times), rig.Service.Calls);
    }

    [Fact]
    public void Restart_and_the_menus_level_choice_send_nothing_and_an_unset_store_reads_as_level_0_cargo()
    {
        // Nothing is stored here, so both mode and level fall back to 0 when the run starts.
        using var rig = new Rig();
        rig.Hub.RestartLevel();
        rig.Hub.LevelSelect();
        Assert.Empty(rig.Service.Calls);

        rig.Relay.OnLevelStart();
        Assert.Equal(["progression Start 0Cargo"], rig.Service.Calls);
    }

    [Fact]
    public void A_run_reports_one_start_and_one_end_however_often_the_hub_raises_and_a_run_left_open_ends_as_a_fail()
    {
        using var rig = new Rig(s => s.SetInt(StoredKeys.StartShipLevel, 2));
        rig.Relay.OnLevelStart();
        rig.Hub.LevelComplete();
        rig.Hub.LevelComplete();
        rig.Hub.LevelFail();
        // The first LevelComplete closes the run, so the second one and the LevelFail after it add
        // nothing.
        Assert.Equal(["progression Start 2Cargo", "progression Complete 2Cargo"], rig.Service.Calls);

        // A replay left from the pause panel, then the next run: the open one ends as a Fail under its
        // own name, even though the store already names the next level.
        rig.Service.Clear();
        rig.Relay.OnLevelStart();
        // The name of the open run has to be kept from its start. Reading the store again at the
        // end would report the Fail for level 3 instead of level 2.
        rig.Store.SetInt(StoredKeys.StartShipLevel, 3);
        rig.Relay.OnLevelStart();
        rig.Relay.OnLevelLeft();
        // The first call closes the level 3 run as a Fail, and this one finds no run open and
        // sends nothing.
        rig.Relay.OnLevelLeft();
        Assert.Equal(["progression Start 2Cargo", "progression Fail 2Cargo", "progression Start 3Cargo", "progression Fail 3Cargo"], rig.Service.Calls);

        // No run: an end on its own reports nothing.
        rig.Service.Clear();
        rig.Hub.LevelFail();
        Assert.Empty(rig.Service.Calls);

        // Quitting with a run open still ends it.
        rig.Relay.OnLevelStart();
        // The using statement disposes the rig again at the end of the test, so disposal must also
        // bear a second call.
        rig.Runtime.Dispose();
        Assert.Equal(["progression Start 3Cargo", "progression Fail 3Cargo"], rig.Service.Calls);
    }

    [Fact]
    public void The_set_up_stores_the_level_being_played_and_reports_its_start_and_first_failure_once()
    {
        using var f = new GameFixture(stored: s =>
        {
            s.SetInt(StoredKeys.Ship, 1);
            s.SetInt(StoredKeys.Mode, 1);
            s.SetInt(StoredKeys.CurrentLevel, 4);
        }, analytics: true).Start();
        // The set-up copied the level from CurrentLevel to StartShipLevel, the key from which the
        // relay takes its level number.
        Assert.Equal(4, f.Store.GetInt(StoredKeys.StartShipLevel));

        var hub = EventManager.Instance!;
        hub.LevelFail();
        hub.LevelFail();
        hub.LevelComplete();
        // The order is part of the check: at the start the telemetry event comes before the
        // progression call, at the failure after it. The second LevelFail and the late
        // LevelComplete add no line from either service.
        Assert.Equal(
            ["event Passenger Satrt level no 4", "progression Start 4Passenger", "progression Fail 4Passenger", "event Passenger failed level no 4"],
            f.Analytics.Calls);

        // The scene goes: the run already ended, so nothing more.
        f.Runtime.Scene.Destroy(f.Manager.GameObject);
        Assert.Equal(4, f.Analytics.Calls.Count);
    }

    [Fact]
    public void Leaving_a_level_before_its_result_ends_the_run_as_a_fail()
    {
        using var f = new GameFixture(stored: s => s.SetInt(StoredKeys.Ship, 1), analytics: true).Start();
        // Destroying the manager's object closes the open run. Only the relay reports it: there is
        // a progression Fail but no telemetry "failed" event.
        f.Runtime.Scene.Destroy(f.Manager.GameObject);
        Assert.Equal(["event Cargo Satrt level no 0", "progression Start 0Cargo", "progression Fail 0Cargo"], f.Analytics.Calls);
    }

    [Fact]
    public void A_second_relay_stats_or_telemetry_object_leaves_the_first_in_place_and_doubles_no_event()
    {
        using var rig = new Rig();
        var relay = rig.Relay;
        var stats = StatsManager.instance;
        var telemetry = rig.Telemetry;
        // Taken before the duplicates are added, so that the comparison below counts their
        // requests alone.
        int initialisations = rig.Service.Initializations;

        var secondRelay = rig.Add<AnalyticsManager>();
        var secondStats = rig.Add<StatsManager>();
        var secondTelemetry = rig.Add<Telemetry_Manager>();
        rig.Runtime.Advance(1f / 60);

        // The relay and the stats remove a duplicate object, while a second telemetry object stays
        // in the scene without becoming the instance.
        Assert.True(secondRelay.IsDestroyed);
        Assert.True(secondStats.IsDestroyed);
        Assert.False(secondTelemetry.IsDestroyed);
        Assert.Same(relay, AnalyticsManager.Instance);
        Assert.Same(stats, StatsManager.instance);
        Assert.Same(telemetry, Telemetry_Manager.instance);
        // The duplicate still asked the service to initialise, as the first one did at creation and start.
        Assert.Equal(initialisations + 1, rig.Service.Initializations);

        rig.Hub.PlayButton();
        // A single line shows that the second relay left no subscription of its own on the hub.
        Assert.Equal(["design PlayButton"], rig.Service.Calls);

        // Once the first telemetry object is gone, a new one takes the instance.
        rig.Runtime.Scene.Destroy(telemetry.GameObject);
        // The second telemetry object is still alive but doesn't move up. The instance stays empty
        // until another one is created.
        Assert.Null(Telemetry_Manager.instance);
        // No frame is advanced before the check, so the new object must take the instance as soon
        // as it is added.
        var third = rig.Add<Telemetry_Manager>().GetComponent<Telemetry_Manager>();
        Assert.Same(third, Telemetry_Manager.instance);
    }

    /// <summary>
    /// Available keeps the service handle in app and logs no error. Either of the other results
    /// logs one error text ending in the status name and leaves app null.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.Available, false)]
    [InlineData(DependencyStatus.CollectorUnreachable, true)]
    [InlineData(DependencyStatus.OutboxUnavailable, true)]
    public async Task The_start_up_check_only_logs_what_is_missing_or_keeps_the_handle(DependencyStatus status, bool logged)
    {
        var service = new RecordingAnalytics { CheckResult = status };
        var log = new MemoryLog();
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log, RethrowExceptions = true, Analytics = new AnalyticsServices(service, service) });
        var o = new GameObject("Telemetry_Manager");
        var telemetry = o.AddComponent(new Telemetry_Manager());
        runtime.Scene.Add(o);
        runtime.Advance(1f / 60);

        // Events go out whether or not the check has finished.
        telemetry.Game_Start(0);
        // The check runs as a task of its own, so the log and app can be judged only after it
        // ends. The limit turns a check that hangs into a failed test.
        await telemetry.DependencyCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["event Cargo Satrt level no 0"], service.Calls);
        // Comparing with the flag covers both directions: the line must be there for a failed
        // check and absent for a good one.
        Assert.Equal(logged, log.Lines.Contains((LogLevel.Error, "Could not resolve all event analytics dependencies: " + status)));
        Assert.Equal(logged ? null : service, telemetry.app);
    }

    [Fact]
    public void The_players_opt_out_is_stored_and_silences_both_services_until_given_back()
    {
        // The choice is in the store before the runtime is created, so this covers a player who
        // opted out in an earlier session.
        using var rig = new Rig(s => s.SetInt(StoredKeys.Analytics, 0));
        rig.Hub.PlayButton();
        rig.Telemetry.Play_Button();
        Assert.Empty(rig.Service.Calls);

        // The new choice applies to the very next call, without a restart or another frame.
        AnalyticsConsent.Set(rig.Runtime, true);
        Assert.Equal(1, rig.Store.GetInt(StoredKeys.Analytics));
        rig.Hub.PlayButton();
        rig.Telemetry.Play_Button();
        Assert.Equal(["design PlayButton", "event Play Button "], rig.Service.Calls);

        AnalyticsConsent.Set(rig.Runtime, false);
        Assert.Equal(0, rig.Store.GetInt(StoredKeys.Analytics));
        rig.Hub.LevelPaused();
        // The count is still the two calls sent while consent was given, so the pause event was
        // dropped.
        Assert.Equal(2, rig.Service.Calls.Count);
    }
}

/// <summary>The settings' analytics switch.</summary>
public class AnalyticsToggleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_switch_flips_the_stored_choice_at_once_unless_analytics_are_off_for_the_run(bool onForRun)
    {
        var service = new RecordingAnalytics();
        var store = new MemoryStore();
        // With None the recorder isn't connected to anything, so in that case its call list must
        // stay empty throughout.
        var analytics = onForRun ? new AnalyticsServices(service, service) : AnalyticsServices.None;
        using var runtime = new GameRuntime(new RuntimeOptions { Store = store, RethrowExceptions = true, Analytics = analytics });
        var o = new GameObject("Analytics");
        var pill = new GameObject("Switch", o);
        var toggle = o.AddComponent(new Game.Menu.AnalyticsToggle
        {
            button = pill.AddComponent(new Engine.Widgets.Button()),
            face = pill.AddComponent(new Engine.Widgets.Image()),
            label = new GameObject("Label", pill).AddComponent(new Engine.Widgets.Text()),
        });
        runtime.Scene.Add(o);
        runtime.Advance(1f / 60);

        Assert.Equal(onForRun, toggle.ShowsOn);
        // When analytics are off for the run, the button can't be pressed either. The direct
        // Toggle calls below check that the method itself also holds back.
        Assert.Equal(onForRun, toggle.button.Interactable);
        Assert.Equal(onForRun ? "ON" : "OFF", toggle.label.Value);

        toggle.Toggle();
        Assert.False(toggle.ShowsOn);
        Assert.Equal("OFF", toggle.label.Value);
        // Null stands for a key that was never written. With analytics off for the run, toggling
        // must not record a choice the player couldn't make, whereas otherwise it stores 0.
        Assert.Equal(onForRun ? 0 : (int?)null, store.HasKey(StoredKeys.Analytics) ? store.GetInt(StoredKeys.Analytics) : null);
        // The event goes through the wrapped services and not straight to the recorder, because
        // the wrapper is where the opt-out takes effect.
        analytics.Progression.NewDesignEvent("PlayButton");
        Assert.Empty(service.Calls);

        toggle.Toggle();
        // The second flip brings the switch back to on, but it stays off when analytics are off
        // for the run.
        Assert.Equal(onForRun, toggle.ShowsOn);
        analytics.Progression.NewDesignEvent("PlayButton");
        Assert.Equal(onForRun ? ["design PlayButton"] : Array.Empty<string>(), service.Calls);
    }
}
