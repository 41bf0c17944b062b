using Tidewater.Engine.Scene;

namespace Tidewater.Game.Interface;

/// <summary>
/// The hint after a crash ("every hit damages the hull"). Closed by the player, it stays closed for
/// the rest of the level (the next hits do not bring it back); it also goes when the level ends, so
/// it never covers the wreck or the result panels.
/// </summary>
public sealed class CrashHint : Behaviour
{
    /// <summary>Seconds of play the hint stays up by itself: no one has to reach for the mouse to
    /// close it.</summary>
    public const float ShowSeconds = 6f;

    /// <summary>True once the player closed it in this level.</summary>
    public bool Dismissed { get; private set; }

    /// <summary>Shows the hint unless the player closed it before in this level.</summary>
    public void Show()
    {
        if (!Dismissed && GuiControler.Instance is not { IsDestroyed: false, IsLevelOver: true })
        {
            GameObject.SetActive(true);
        }
    }

    public void Close()
    {
        Dismissed = true;
        GameObject.SetActive(false);
    }

    protected override void OnEnabled() => StartRoutine(HideLater());

    private IEnumerator<Engine.Time.Wait> HideLater()
    {
        yield return Engine.Time.Wait.For(ShowSeconds);
        GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (GuiControler.Instance is { IsDestroyed: false, IsLevelOver: true })
        {
            GameObject.SetActive(false);
        }
    }
}
