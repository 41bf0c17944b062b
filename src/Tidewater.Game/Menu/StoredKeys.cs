using System.Globalization;

namespace Tidewater.Game.Menu;

/// <summary>
/// Every key of the stored progress, with its kind and what a reader gets when it is absent. Each
/// component reads and writes the keys it needs at the moment it needs them; these names only keep
/// the spelling in one place ("PassangerLevels" and "PassangerModeLock" are spelled so in saves).
/// </summary>
public static class StoredKeys
{
    /// <summary>int; coin balance, never negative. Created as 1000 at the first menu or gameplay start.</summary>
    public const string Coins = "Coins";

    /// <summary>int; 0 = Cargo, any other value = Passenger.</summary>
    public const string Mode = "Mode";

    /// <summary>int; 1-based number of the ship last shown in the garage. The menu reads it with fallback 1.</summary>
    public const string Ship = "Ship";

    /// <summary>int; 0-based level to play in the selected mode.</summary>
    public const string CurrentLevel = "CurrentLevel";

    /// <summary>int; highest unlocked Cargo level. Created as 0 at menu start.</summary>
    public const string ShipLevels = "ShipLevels";

    /// <summary>int; highest unlocked Passenger level. Created as 0 at menu start.</summary>
    public const string PassangerLevels = "PassangerLevels";

    /// <summary>int; despite the name, 1 = Passenger mode unlocked.</summary>
    public const string PassangerModeLock = "PassangerModeLock";

    /// <summary>int; 1 once any level was completed. Until then the hints show.</summary>
    public const string FirstPlay = "FirstPlay";

    /// <summary>float; music volume 0..1.</summary>
    public const string MusicVolume = "musicVol";

    /// <summary>float; sound-effects volume 0..1.</summary>
    public const string SoundVolume = "soundVol";

    /// <summary>int; index 0..6 of the next daily reward. Created as 0 when the daily reward starts.</summary>
    public const string Day = "day";

    /// <summary>text; tick count of the last daily-reward collection; empty = never.</summary>
    public const string LastRewarded = "LastRewarded";

    /// <summary>text; tick count of the last play-time reward collection.</summary>
    public const string PlayTimeLastRewarded = "pLastRewarded";

    /// <summary>int; driving controls: 0 = steering wheel, 1 = left/right buttons.</summary>
    public const string Steer = "Steer";

    /// <summary>int; Cargo completion marker.</summary>
    public const string ShipLevelCompleted = "shipLevelCompleted";

    /// <summary>int; Passenger completion marker.</summary>
    public const string PassengersLevelCompleted = "passengersLevelCompleted";

    /// <summary>int, fallback 1; starting waypoint of the route guidance. Nothing writes it.</summary>
    public const string StartLevel = "StartLevel";

    /// <summary>int; level number reported in progression events: the 0-based level being played,
    /// written by the gameplay set-up when the level starts.</summary>
    public const string StartShipLevel = "StartShipLevel";

    /// <summary>int, fallback 1; the player's analytics choice (the settings toggle): 0 = off, anything
    /// else = on.</summary>
    public const string Analytics = "Analytics";

    /// <summary>int; ownership flag of ship <paramref name="number"/>: only 1 means owned.</summary>
    public static string ShipOwned(int number) => Ship + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Tick counts are stored as plain decimal digits, no sign, separators or leading zeros.</summary>
    public static string FormatTicks(long ticks) => ((ulong)Math.Max(0, ticks)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a stored tick count; empty or unparsable text counts as never.</summary>
    public static bool TryParseTicks(string text, out long ticks)
    {
        ticks = 0;
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value) || value > long.MaxValue)
        {
            return false;
        }

        ticks = (long)value;
        return true;
    }
}
