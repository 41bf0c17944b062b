using System.Globalization;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

namespace Tidewater.Game.Menu;

/// <summary>
/// The arithmetic of stored counters and the valid range of stored numbers. Counters saturate: coins
/// at 2,147,483,000 plus a 5,500 award stay at the largest balance instead of turning negative, and a
/// level counter at the top stays there instead of wrapping below 0 and locking every level.
/// </summary>
public static class StoredNumbers
{
    /// <summary>Highest index of the daily reward's seven days.</summary>
    public const int LastDay = 6;

    /// <summary><paramref name="value"/> + <paramref name="amount"/>, held at the ends of the int range.</summary>
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    /// <summary>Adds to a stored int counter, saturating, and returns the new value.</summary>
    public static int AddTo(IKeyValueStore store, string key, int amount, int fallback = 0)
    {
        int value = Add(store.GetInt(key, fallback), amount);
        store.SetInt(key, value);
        return value;
    }

    /// <summary>
    /// Brings stored values that a damaged or hand-edited save may hold back into their valid range,
    /// with a log line for each: coins, level indexes and unlock counters never below 0, the daily
    /// reward's day into 0–6 (a day beyond 6 is a cycle that ended, so it starts again at 0; left at 7
    /// it would block the daily reward for good), volumes into 0–1. Absent keys stay absent. Run once
    /// at start, before any scene reads the store.
    /// </summary>
    public static void Repair(IKeyValueStore store, ILog log)
    {
        using var group = store.BeginGroup();
        AtLeastZero(store, log, StoredKeys.Coins);
        AtLeastZero(store, log, StoredKeys.CurrentLevel);
        AtLeastZero(store, log, StoredKeys.ShipLevels);
        AtLeastZero(store, log, StoredKeys.PassangerLevels);
        AtLeastZero(store, log, StoredKeys.ShipLevelCompleted);
        AtLeastZero(store, log, StoredKeys.PassengersLevelCompleted);

        if (store.HasKey(StoredKeys.Day))
        {
            int day = store.GetInt(StoredKeys.Day);
            if (day is < 0 or > LastDay)
            {
                Fix(store, log, StoredKeys.Day, day, 0);
            }
        }

        Volume(store, log, StoredKeys.MusicVolume);
        Volume(store, log, StoredKeys.SoundVolume);
    }

    private static void AtLeastZero(IKeyValueStore store, ILog log, string key)
    {
        int value = store.GetInt(key);
        if (value < 0)
        {
            Fix(store, log, key, value, 0);
        }
    }

    private static void Fix(IKeyValueStore store, ILog log, string key, int was, int now)
    {
        store.SetInt(key, now);
        log.Warning($"Stored \"{key}\" was {was.ToString(CultureInfo.InvariantCulture)}, outside its range; set to {now.ToString(CultureInfo.InvariantCulture)}.");
    }

    private static void Volume(IKeyValueStore store, ILog log, string key)
    {
        // Two fallbacks tell a stored float from an absent key or one of another kind.
        float value = store.GetFloat(key, 2f);
        if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(store.GetFloat(key, 3f))
            || (value >= 0f && value <= 1f))
        {
            return;
        }

        float fixedValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        store.SetFloat(key, fixedValue);
        log.Warning($"Stored \"{key}\" was {value.ToString(CultureInfo.InvariantCulture)}, outside 0 to 1; set to {fixedValue.ToString(CultureInfo.InvariantCulture)}.");
    }
}
