using System.Numerics;
using LevelList = Tidewater.Content.Gameplay.Levels;
using Tidewater.Content.Levels;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;
using Tidewater.Game.Menu;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.EndToEnd;

/// <summary>Whole levels played headless from spawn to result by the autopilot, as `--autopilot
/// --until-result --headless` plays them.</summary>
public class LevelPlaythroughTests
{
    /// <summary>Game seconds a level may take before the run counts as stuck.</summary>
    private const float LevelLimit = 400f;

    public static TheoryData<bool, int, int> AllLevels()
    {
        var data = new TheoryData<bool, int, int>();
        foreach (bool passenger in new[] { false, true })
        {
            for (int level = 0; level < 10; level++)
            {
                // Every ship sails some of the levels.
                data.Add(passenger, level, 1 + ((level + (passenger ? 1 : 0)) % 3));
            }
        }

        return data;
    }

    private static LevelOutcome PlayToResult(AutopilotRig rig, LevelResultWatch watch, Action<int>? everyFrame = null)
    {
        for (int frame = 0; frame < LevelLimit / AutopilotRig.Frame && watch.Outcome == LevelOutcome.None; frame++)
        {
            rig.Runtime.Advance(AutopilotRig.Frame);
            everyFrame?.Invoke(frame);
        }

        // The frame of the result has run in full; one more lets anything queued for it settle.
        rig.Runtime.Advance(AutopilotRig.Frame);
        return watch.Outcome;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_autopilot_completes_the_level_without_a_scratch_and_the_progress_is_stored(bool passenger, int level, int ship)
    {
        var store = new MemoryStore();
        using var rig = new AutopilotRig(passenger, level, ship, store);
        var watch = new LevelResultWatch(rig.Runtime, quitOnResult: false);
        rig.Runtime.AddInputSource(watch);

        // While the ship is held at the pick and drop points the autopilot keeps its hands off.
        // (The axes are read at the start of a frame, so a frame counts as held when it began held.)
        int heldFrames = 0, heldAndDriven = 0;
        bool wasHeld = false;
        var outcome = PlayToResult(rig, watch, _ =>
        {
            if (wasHeld)
            {
                heldFrames++;
                heldAndDriven += rig.Pilot.Output == (0f, 0f) ? 0 : 1;
            }

            wasHeld = rig.Ship.GetComponent<BoatController>() is { Enabled: false };
        });

        Assert.True(outcome == LevelOutcome.Completed,
            $"{outcome} after {rig.Runtime.Clock.Time:F0} s at {rig.Position}, {rig.Damage.Hits} hits, {rig.Pilot.Recoveries} recoveries");
        Assert.Equal(0, rig.Damage.Hits);
        var layout = passenger ? LevelList.LoadAll().Passenger[level] : LevelList.LoadAll().Cargo[level];
        float heldSeconds = MinimumHold(layout);
        Assert.True(heldFrames >= (heldSeconds * 60) - 1, $"held for {heldFrames} frames, expected {heldSeconds} s at least");
        Assert.Equal(0, heldAndDriven);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == Tidewater.Engine.Platform.LogLevel.Error);

        // Sailed with care: not one crate knocked loose, let alone lost.
        var lashings = GameManager.Instance.crates.Select(c => c.GetComponent<CrateLashing>()!).ToList();
        Assert.All(lashings, c => Assert.Equal((false, 0), (c.IsLoose, c.Knocks)));

        // A whole hull: three stars' 1500 on top of the 4000 every completion pays, over the first 1000.
        Assert.Equal(1000 + 1500 + 4000, store.GetInt(StoredKeys.Coins));
        Assert.Equal(level + 1, store.GetInt(StoredKeys.CurrentLevel));
        Assert.Equal(1, store.GetInt(passenger ? StoredKeys.PassangerLevels : StoredKeys.ShipLevels));
        Assert.Equal(0, store.GetInt(passenger ? StoredKeys.ShipLevels : StoredKeys.PassangerLevels));
        Assert.Equal(1, store.GetInt(StoredKeys.FirstPlay));

        // One Start and one end, named by the level played.
        string mode = passenger ? "Passenger" : "Cargo";
        Assert.Equal([$"event {mode} Satrt level no {level}", $"progression Start {level}{mode}", $"progression Complete {level}{mode}"], rig.Analytics.Calls);

        // Held at the drop, the ship has glided into the middle of its berth.
        for (int i = 0; i < 3 * 60; i++)
        {
            rig.Runtime.Advance(AutopilotRig.Frame);
        }

        var berth = Level.Instance.Drop_Target!.Position;
        var lies = rig.Position;
        Assert.True(Vector2.Distance(new Vector2(lies.X, lies.Z), new Vector2(berth.X, berth.Z)) < 0.5f, $"lies at {lies}, berth at {berth}");
    }

    /// <summary>Seconds a level holds the ship at least: the pick's hold (the level's own 16 s, the staged
    /// point's 3 s, the instant point's frame, a boarding's walk) and the drop's (the level's own 4 s; the
    /// delivery points stop the ship without holding it).</summary>
    private static float MinimumHold(LevelLayout layout) => layout.PickKind switch
    {
        PickKind.Walkers => 16f,
        PickKind.Staged => 3f,
        PickKind.Boarding => 10f,
        _ => 1f / 60f,
    } + (layout.DropKind == DropKind.Berth ? 4f : 0f);

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 5)]
    public void A_ship_wrecked_by_ten_hits_fails_its_level_and_the_coins_stay(bool passenger, int level)
    {
        var store = new MemoryStore();
        store.SetInt(StoredKeys.Coins, 2500);
        using var rig = new AutopilotRig(passenger, level, 1, store);
        var watch = new LevelResultWatch(rig.Runtime, quitOnResult: false);
        rig.Runtime.AddInputSource(watch);

        // Ten knocks on the way, half a second apart, as ten bumps into the scenery would deliver them.
        int knocks = 0;
        var outcome = PlayToResult(rig, watch, frame =>
        {
            if (frame >= 120 && frame % 30 == 0 && knocks < 10)
            {
                GameManager.Instance.Player_Ship.SendMessage("Damage");
                knocks++;
            }
        });

        Assert.Equal(LevelOutcome.Failed, outcome);
        Assert.Equal(10, knocks);
        Assert.Equal(2500, store.GetInt(StoredKeys.Coins));
        Assert.Equal(level, store.GetInt(StoredKeys.CurrentLevel));
        Assert.False(store.HasKey(passenger ? StoredKeys.PassangerLevels : StoredKeys.ShipLevels));
        Assert.False(store.HasKey(StoredKeys.FirstPlay));

        // The crash and anything after it end the run once.
        string mode = passenger ? "Passenger" : "Cargo";
        Assert.Equal(
            [$"event {mode} Satrt level no {level}", $"progression Start {level}{mode}", $"progression Fail {level}{mode}", $"event {mode} failed level no {level}"],
            rig.Analytics.Calls);
    }
}
