/*
 * Checks how the EventManager hub keeps its listeners and raises its events, and that one hub
 * stays in charge when scenes change. The tests subscribe counting or recording handlers, call the
 * hub's raising methods and compare the counts or the order. They pin down the rules of ordinary
 * multicast delegates: duplicates are kept, removal takes the last match, and a raise works on the
 * list as it was when it began.
 */
using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Game.Interface;

namespace Tidewater.Game.Tests.Interface;

public class EventManagerTests
{
    /// <summary>
    /// Two delegates made from Handle are equal when they belong to the same Listener. That is why
    /// a separately written a.Handle can unsubscribe an earlier one, while the Handle of a new
    /// Listener matches nothing.
    /// </summary>
    private sealed class Listener
    {
        public int Calls;

        public void Handle() => Calls++;
    }

    private static EventManager NewHub(GameRuntime runtime)
    {
        var go = new GameObject("EventManager");
        var hub = go.AddComponent(new EventManager());
        runtime.Scene.Add(go);
        return hub;
    }

    [Fact]
    public void Handler_subscribed_twice_runs_twice_and_one_unsubscribe_leaves_one()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        var hub = NewHub(runtime);
        var a = new Listener();
        var b = new Listener();

        hub.OnLevelCompleteEvent += a.Handle;
        hub.OnLevelCompleteEvent += b.Handle;
        hub.OnLevelCompleteEvent += a.Handle;
        hub.LevelComplete();
        Assert.Equal((2, 1), (a.Calls, b.Calls));

        hub.OnLevelCompleteEvent -= a.Handle;
        hub.LevelComplete();
        // One of a's two entries is gone, so this raise adds one call to each listener: a goes
        // from 2 to 3 and b from 1 to 2.
        Assert.Equal((3, 2), (a.Calls, b.Calls));

        // Removing what isn't there changes nothing; raising an empty list does nothing.
        hub.OnLevelCompleteEvent -= new Listener().Handle;
        hub.OnLevelCompleteEvent -= a.Handle;
        hub.OnLevelCompleteEvent -= b.Handle;
        hub.LevelComplete();
        hub.RestartLevel();
        Assert.Equal((3, 2), (a.Calls, b.Calls));
    }

    [Fact]
    public void Unsubscribing_removes_the_last_equal_entry()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        var hub = NewHub(runtime);
        var order = new List<string>();
        var a = new Listener();
        void B() => order.Add("b");
        // Held in a variable so that adding and removing use the same delegate. Writing the lambda
        // out again would make a different one, and the removal would find no match.
        EventManager.OnLevelPaused recordA = () => order.Add("a");

        hub.OnLevelPausedEvent += recordA;
        hub.OnLevelPausedEvent += B;
        hub.OnLevelPausedEvent += recordA;
        hub.OnLevelPausedEvent -= recordA;
        hub.LevelPaused();

        // The list was a, b, a. Dropping the last a leaves a, b, whereas dropping the first would
        // have given b, a.
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void Subscribing_during_a_raise_changes_later_raises_only()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        var hub = NewHub(runtime);
        var late = new Listener();
        int first = 0;
        // Changes the list while it is being raised: it adds the late listener and removes itself.
        // The first raise therefore still runs the old list, giving (1, 0), and the second runs
        // just the late listener, giving (1, 1).
        void AddLate()
        {
            first++;
            hub.OnLevelFailedEvent += late.Handle;
            hub.OnLevelFailedEvent -= AddLate;
        }

        hub.OnLevelFailedEvent += AddLate;
        hub.LevelFail();
        Assert.Equal((1, 0), (first, late.Calls));
        hub.LevelFail();
        Assert.Equal((1, 1), (first, late.Calls));
    }

    [Fact]
    public void A_failing_handler_stops_the_raise_and_reaches_the_raiser()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        var hub = NewHub(runtime);
        var after = new Listener();
        hub.OnModeSelectEvent += () => throw new InvalidOperationException("listener broke");
        // Subscribed after the throwing handler, so it shows that the raise ends at the exception
        // and later listeners are skipped.
        hub.OnModeSelectEvent += after.Handle;

        Assert.Throws<InvalidOperationException>(hub.ModeSelect);
        Assert.Equal(0, after.Calls);
    }

    [Fact]
    public void A_second_hub_removes_itself_and_the_first_keeps_its_listeners()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        // Both scenes build a hub of their own, so each load brings in a rival to the one already
        // there.
        runtime.Scenes.Register(0, "Splash", rt => NewHub(rt));
        runtime.Scenes.Register(1, "Again", rt => NewHub(rt));
        runtime.Scenes.LoadNow(0);
        var first = EventManager.Instance!;
        var listener = new Listener();
        first.OnPlayButtonEvent += listener.Handle;

        runtime.Scenes.Load(1);
        // Load only asks for the scene change, and the frame carries it out. LoadNow above needs
        // no frame.
        runtime.Advance(1f / 60);
        runtime.Scenes.Load(0);
        runtime.Advance(1f / 60);

        // The first hub outlives two scene changes, even a second load of the scene that created
        // it. Its listener is still attached and is called exactly once.
        Assert.Same(first, EventManager.Instance);
        Assert.Single(runtime.Scene.FindComponents<EventManager>());
        EventManager.Instance!.PlayButton();
        Assert.Equal(1, listener.Calls);
    }

    [Fact]
    public void Next_level_and_play_share_a_handler_type_but_not_a_list()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        var hub = NewHub(runtime);
        var next = new Listener();
        var play = new Listener();
        hub.OnNextLevelEvent += next.Handle;
        hub.OnPlayButtonEvent += play.Handle;

        hub.NextLevel();
        // The two events take the same delegate type, so mixing up their lists would still
        // compile. Only a check like this one shows it.
        Assert.Equal((1, 0), (next.Calls, play.Calls));
    }
}
