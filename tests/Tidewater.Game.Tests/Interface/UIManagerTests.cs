/*
 * Checks the panel switcher and the result panel apart from the controller's own rules, using the
 * canvases and clock of an InterfaceRig.
 */
using Tidewater.Game.Interface;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Interface;

public class UIManagerTests
{
    [Fact]
    public void Resume_without_a_pause_only_sets_the_time_scale()
    {
        using var rig = new InterfaceRig();
        // Neither paused nor normal, so the check shows that resuming sets 1 outright.
        rig.Runtime.Clock.TimeScale = 0.5f;
        rig.Panels!.OnLevelResume();
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(rig.PauseCanvas.ActiveSelf || rig.CompleteCanvas.ActiveSelf || rig.FailCanvas.ActiveSelf);
    }

    [Fact]
    public void A_disabled_switcher_no_longer_answers_the_hub()
    {
        using var rig = new InterfaceRig();
        rig.Panels!.Enabled = false;
        rig.Gui.GamePaused();
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(rig.PauseCanvas.ActiveSelf);
    }

    [Fact]
    public void The_result_panel_shows_its_stars_once_per_life_unless_asked_again()
    {
        using var rig = new InterfaceRig();
        Health.healthSliderValue = 0.5f;
        rig.CompleteCanvas.SetActive(true);
        // Two stars at 0.1 s steps are due by 0.2 s.
        rig.Seconds(0.25f);
        Assert.Equal(2, rig.HullStarsShown);

        foreach (var star in rig.HullStars)
        {
            star.SetActive(false);
        }

        rig.CompleteCanvas.SetActive(false);
        rig.CompleteCanvas.SetActive(true);
        // Long enough for three stars, so a panel that started again on activation would be
        // caught.
        rig.Seconds(0.5f);
        Assert.Equal(0, rig.HullStarsShown);

        Health.healthSliderValue = 1f;
        // An explicit call rates the hull afresh: the value is now 1, which gives three stars
        // within 0.35 s.
        rig.CompleteCanvas.GetComponentInChildren<PanelControl>()!.SetStarsDataSet();
        rig.Seconds(0.35f);
        Assert.Equal(3, rig.HullStarsShown);
    }
}
