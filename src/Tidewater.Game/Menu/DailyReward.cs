using System.Globalization;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Menu;

/// <summary>
/// 1000 coins once per waiting period (24 h by default), in a cycle of seven days shown as seven day
/// buttons. Only the current day's button can be pressed. While the period runs, that day's label and
/// the main panel's daily-reward label count down; once it has passed they read "COLLECT". Days move
/// on only when a reward is collected, so days without a visit neither skip nor reset the cycle.
/// <para>Timing: available once strictly more than <see cref="secondsToWait"/> seconds have passed
/// since the last collection, at once when none was collected, and at once when the device clock
/// stands before the last collection.</para>
/// </summary>
public sealed class DailyReward : Behaviour
{
    public const string CollectText = "COLLECT";

    /// <summary>Coins paid for each of the seven days.</summary>
    public const int RewardCoins = 1000;

    /// <summary>Days in the cycle: "day" runs 0 to 6, whatever the number of authored buttons.</summary>
    public const int DaysInCycle = 7;

    public int secondsToWait = 86400;
    public bool canGetReward = true;
    public Image[] DayButton = [];
    public Text[] ButtonTexts = [];

    private ulong _lastRewarded;
    private ulong _difference;
    private ulong _milisec;
    private float _milisecToWait;
    private float _secondsLeft;

    public Text mainmenu_Btn_text = null!;
    public GameObject collected = null!;
    public AudioSource getrewardsound = null!;

    /// <summary>Seconds until the next reward as of the latest timing test; negative when available.</summary>
    internal float SecondsLeft => _secondsLeft;

    /// <summary>
    /// The countdown shown while a reward is waiting: hours and minutes truncated, seconds of the rest
    /// rounded to the nearest whole (halves away from zero), each at least two digits. So a remainder of
    /// 59.5 s or more reads 60: right after a 24 h wait starts the label reads "23h 59m 60s".
    /// </summary>
    public static string CountdownText(float secondsLeft)
    {
        int h = (int)secondsLeft / 3600;
        secondsLeft -= h * 3600;
        int m = (int)secondsLeft / 60;
        float s = MathF.Round(secondsLeft % 60f, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{h:00}h {m:00}m {s:00}s");
    }

    protected override void OnStarted()
    {
        if (!Store.HasKey(StoredKeys.Day))
        {
            Store.SetInt(StoredKeys.Day, 0);
        }

        string last = Store.GetString(StoredKeys.LastRewarded);
        if (last.Length > 0)
        {
            // Text that is not a tick count counts as never collected.
            _lastRewarded = StoredKeys.TryParseTicks(last, out long ticks) ? (ulong)ticks : 0;
        }

        canGetReward = CanGetReward();
        UpdateDay();
    }

    protected override void OnFrame()
    {
        canGetReward = CanGetReward();
        string text = canGetReward ? CollectText : CountdownText(_secondsLeft);
        int day = Store.GetInt(StoredKeys.Day);
        if (day >= 0 && day < ButtonTexts.Length)
        {
            ButtonTexts[day].Value = text;
        }

        mainmenu_Btn_text.Value = text;
    }

    /// <summary>Bound to every day button: collects the current day's reward if one is available.</summary>
    public void GetReward()
    {
        if (!canGetReward)
        {
            return;
        }

        // The coins, the moment and the next day are saved together: a crash between them must not pay
        // twice or leave a day outside the cycle.
        using (Store.BeginGroup())
        {
            Reward(Store.GetInt(StoredKeys.Day));
            _lastRewarded = (ulong)Runtime.DeviceClock.LocalTicks;
            Store.SetString(StoredKeys.LastRewarded, StoredKeys.FormatTicks((long)_lastRewarded));

            int next = StoredNumbers.Add(Store.GetInt(StoredKeys.Day), 1);
            Store.SetInt(StoredKeys.Day, next > DaysInCycle - 1 ? 0 : next);
        }

        canGetReward = false;
        getrewardsound.Play();
        UpdateDay();
        collected.SetActive(true);
    }

    private bool CanGetReward()
    {
        _difference = RewardClock.Elapsed(Runtime.DeviceClock.LocalTicks, _lastRewarded);
        _milisec = _difference / RewardClock.TicksPerMillisecond;
        _milisecToWait = RewardClock.WaitMilliseconds(secondsToWait);
        _secondsLeft = RewardClock.SecondsLeft(_milisecToWait, _milisec);
        return _secondsLeft < 0f;
    }

    /// <summary>Only the current day's button can be pressed.</summary>
    private void UpdateDay()
    {
        int day = Store.GetInt(StoredKeys.Day);
        for (int i = 0; i < DayButton.Length; i++)
        {
            if (DayButton[i].GetComponent<Button>() is { } button)
            {
                button.Interactable = i == day;
            }
        }
    }

    private void Reward(int day)
    {
        // Every day of the cycle pays the same; a stored day outside the cycle pays nothing.
        if (day >= 0 && day < DaysInCycle)
        {
            StoredNumbers.AddTo(Store, StoredKeys.Coins, RewardCoins);
            MenuController.Instance.CoinUodate();
        }

        UpdateDay();
    }
}
