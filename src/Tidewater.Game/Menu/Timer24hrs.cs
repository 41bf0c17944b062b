using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// The play-time reward button. Every frame its label shows the countdown (as the daily reward's) or
/// "GET"; pressed while "GET" shows, it starts a new wait from that moment, stores it in
/// "pLastRewarded", opens the menu's play-time popup (whose claim pays the coins) and stops being
/// pressable until the next "GET".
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
        if (canGetReward)
        {
            ButtonText.Value = GetText;
            if (_button is not null)
            {
                _button.Interactable = true;
            }
        }
        else
        {
            // The pressable state is left as it is while the wait runs.
            ButtonText.Value = DailyReward.CountdownText(_secondsLeft);
        }
    }

    /// <summary>Bound to the reward button.</summary>
    public void GetReward()
    {
        if (!canGetReward)
        {
            return;
        }

        _lastRewarded = (ulong)Runtime.DeviceClock.LocalTicks;
        Store.SetString(StoredKeys.PlayTimeLastRewarded, StoredKeys.FormatTicks((long)_lastRewarded));
        canGetReward = false;
        MenuController.Instance.Playtimepopup_Panel.SetActive(true);
        if (_button is not null)
        {
            _button.Interactable = false;
        }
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
