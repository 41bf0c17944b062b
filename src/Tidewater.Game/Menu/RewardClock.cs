namespace Tidewater.Game.Menu;

/// <summary>The waiting arithmetic the daily and the play-time rewards share.</summary>
internal static class RewardClock
{
    public const ulong TicksPerMillisecond = 10_000;

    /// <summary>Ticks elapsed since <paramref name="last"/>. Unsigned on purpose: a device clock set back
    /// before the last collection wraps round to a huge number, so the reward is available at once.</summary>
    public static ulong Elapsed(long now, ulong last) => unchecked((ulong)now - last);

    /// <summary>The waiting period in milliseconds. Multiplied in 64 bits: a 32-bit product would wrap
    /// negative for a wait of more than about 24.8 days and make the reward always available.</summary>
    public static float WaitMilliseconds(int secondsToWait) => (long)secondsToWait * 1000L;

    /// <summary>Seconds still to wait; negative once the reward is available. The subtraction is done in
    /// single precision, as the countdown shows it.</summary>
    public static float SecondsLeft(float milisecToWait, ulong milisec) => (milisecToWait - milisec) / 1000f;
}
