using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;

namespace Tidewater.Game.Tests.Guidance;

public class LevelResultWatchTests
{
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
}
