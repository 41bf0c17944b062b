/*
 * Checks that static state left behind by one GameRuntime is back at its defaults once the next
 * one has been created. The first runtime is disposed before the second is made, as in two runs
 * within one process.
 */
using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests;

public class ClassWideStateTests
{
    [Fact]
    public void A_fresh_runtime_forgets_the_last_runs_singletons_and_flags()
    {
        using (var first = new GameRuntime())
        {
            GameManager.Instance = new GameManager();
            Level.Instance = new Level();
            GuiControler.Instance = new GuiControler();
            // These values differ from the defaults asserted below, so a field that was not reset
            // would show.
            BoatController.canControl = false;
            BoatController.mute = true;
            Health.healthSliderValue = 0.3f;
            Arrow.target = new GameObject("Target").Transform;
        }

        using var second = new GameRuntime();

        Assert.Null(GameManager.Instance);
        Assert.Null(Level.Instance);
        Assert.Null(GuiControler.Instance);
        Assert.True(BoatController.canControl);
        Assert.False(BoatController.mute);
        Assert.Equal(0f, Health.healthSliderValue);
        Assert.Null(Arrow.target);
    }
}
