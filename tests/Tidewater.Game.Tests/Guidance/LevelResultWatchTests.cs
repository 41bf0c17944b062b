/*
 * Checks what a LevelResultWatch reports once a level has ended. The first test raises results
 * directly on the EventManager hub and reads the outcome, exit code and quit request; the second
 * ends the level through the interface's own panels and reads the summary line. In both, the watch
 * joins the runtime as an input source and time advances before the first result arrives.
 */
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Sea;
using Tidewater.Game.Tests.Interface;

namespace Tidewater.Game.Tests.Guidance;

public class LevelResultWatchTests
{
    /// <summary>
    /// With no event the exit code is 11, apart from 0 for completed and 10 for failed, so a run
    /// without a result can be told from a lost one. Rows with several events show that the first
    /// one stands: "complete fail" stays Completed with code 0.
    /// </summary>
    [Theory]
    [InlineData("", LevelOutcome.None, 11)]
    [InlineData("complete", LevelOutcome.Completed, 0)]
    [InlineData("fail", LevelOutcome.Failed, 10)]
    [InlineData("fail complete complete", LevelOutcome.Failed, 10)]
    [InlineData("complete fail", LevelOutcome.Completed, 0)]
    public void The_first_result_on_the_hub_sets_the_exit_code_and_asks_to_quit(string events, LevelOutcome outcome, int exitCode)
    {
        using var fixture = new GameFixture().Start();
        var watch = new LevelResultWatch(fixture.Runtime, quitOnResult: true);
        fixture.Runtime.AddInputSource(watch);
        fixture.Runtime.Advance(1f / 60);

        foreach (string e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e == "complete")
            {
                EventManager.Instance!.LevelComplete();
            }
            else
            {
                EventManager.Instance!.LevelFail();
            }
        }

        Assert.Equal(outcome, watch.Outcome);
        Assert.Equal(exitCode, watch.ExitCode);
        Assert.Equal(outcome != LevelOutcome.None, fixture.Runtime.QuitRequested);
    }

    /// <summary>
    /// The hull value decides the reward: 0.6 gives 2 stars and 5000 coins, 1 gives 3 stars and
    /// 5500. In "drop crash" the earlier loss names the ending.
    /// </summary>
    [Theory]
    [InlineData("complete", 0.6f, "result: complete stars=2 coins=5000 time=")]
    [InlineData("complete", 1f, "result: complete stars=3 coins=5500 time=")]
    [InlineData("crash", 1f, "result: wrecked time=")]
    [InlineData("drop", 1f, "result: cargo-lost time=")]
    [InlineData("drop crash", 1f, "result: cargo-lost time=")]
    public void The_summary_names_how_the_level_ended(string calls, float hull, string start)
    {
        using var rig = new InterfaceRig();
        var watch = new LevelResultWatch(rig.Game.Runtime, quitOnResult: false);
        rig.Game.Runtime.AddInputSource(watch);
        rig.Seconds(0.1f);
        Assert.Equal("result: out-of-frames", watch.Summary);

        Health.healthSliderValue = hull;
        foreach (string call in calls.Split(' '))
        {
            switch (call)
            {
                case "complete":
                    rig.Gui.LevelComplete();
                    break;
                case "crash":
                    rig.Gui.GameOverCrashed();
                    break;
                default:
                    rig.Gui.GameOverDrop();
                    break;
            }
        }

        rig.Seconds(8f);
        Assert.StartsWith(start, watch.Summary);
        // Only the shape of the time is checked, two decimals at the very end of the line.
        Assert.Matches(@"time=\d+\.\d\d$", watch.Summary);
    }
}
