using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// The play-time reward button. Every frame its label shows the countdown (as the daily reward's) or
/// "GET", and the button is pressable exactly while "GET" shows. Pressed then, it opens the menu's
/// play-time popup and starts a new wait; the popup's claim pays the coins and only then is the moment
/// stored in "pLastRewarded" (<see cref="Claimed"/>), so a game closed with the popup open gives the
/// reward back at the next start.
/// <para>The wait carries on across menu visits and launches from the stored "pLastRewarded", like
/// the daily reward's: going to a level and back, or restarting the game, neither restarts the wait
/// nor skips it. Never pressed (or an unreadable stored moment) means available at once. A device
/// clock set back before the stored moment makes it available at once too.</para>
/// </summary>
public sealed class Timer24hrs : Behaviour
{
    public const string GetText = "GET";

    public int secondsToWait = 10;
    public bool canGetReward;
    public Text ButtonText = null!;

    private ulong _lastRewarded;
    private ulong _difference;
    private ulong _milisec;
    private float _milisecToWait;
    private float _secondsLeft;
    private Button? _button;

    protected override void OnStarted()
    {
        _button = GetComponent<Button>();
        string last = Store.GetString(StoredKeys.PlayTimeLastRewarded);
        if (last.Length > 0 && StoredKeys.TryParseTicks(last, out long ticks))
        {
            _lastRewarded = (ulong)ticks;
        }
    }

    protected override void OnFrame()
    {
        canGetReward = CanGetReward();
        ButtonText.Value = canGetReward ? GetText : DailyReward.CountdownText(_secondsLeft);

        // Pressable exactly when pressing does something: after a relaunch during the wait too.
        if (_button is not null)
        {
            _button.Interactable = canGetReward;
        }
    }

    /// <summary>Bound to the reward button.</summary>
    public void GetReward()
    {
        if (!canGetReward)
        {
            return;
        }

        // The wait restarts now on the label; the stored moment waits for the claim.
        _lastRewarded = (ulong)Runtime.DeviceClock.LocalTicks;
        canGetReward = false;
        MenuController.Instance.Playtimepopup_Panel.SetActive(true);
        if (_button is not null)
        {
            _button.Interactable = false;
        }
    }

    /// <summary>The popup's claim paid the reward: the wait runs from this moment, now also stored.</summary>
    public void Claimed()
    {
        _lastRewarded = (ulong)Runtime.DeviceClock.LocalTicks;
        Store.SetString(StoredKeys.PlayTimeLastRewarded, StoredKeys.FormatTicks((long)_lastRewarded));
    }

    private bool CanGetReward()
    {
        _difference = RewardClock.Elapsed(Runtime.DeviceClock.LocalTicks, _lastRewarded);
        _milisec = _difference / RewardClock.TicksPerMillisecond;
        _milisecToWait = RewardClock.WaitMilliseconds(secondsToWait);
        _secondsLeft = RewardClock.SecondsLeft(_milisecToWait, _milisec);
        return _secondsLeft < 0f;
    }
}
