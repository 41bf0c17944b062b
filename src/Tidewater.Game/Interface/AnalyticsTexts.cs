using System.Globalization;

namespace Tidewater.Game.Interface;

/// <summary>
/// The texts of every analytics event, exactly as the services expect them ("Satrt", the two blanks in
/// "Mode Select  Cargo" and the trailing blanks are part of the names). Names with a level number are
/// built once per (text, mode, level) and then reused, so reporting a moment on the frame thread
/// allocates nothing once the game has seen it.
/// </summary>
public static class AnalyticsTexts
{
    public const string LevelPause = "LevelPause";
    public const string LevelResume = "LevelResume";
    public const string PlayButton = "PlayButton";

    // Telemetry names that carry no level.
    public const string PlayButtonEvent = "Play Button ";
    public const string LevelSelection = "Level Selection ";

    // PERF: bounded so that a damaged store full of odd level numbers can't grow it without end.
    private const int CacheLimit = 4096;

    private static readonly Dictionary<long, string> Cache = new();

    private enum Kind
    {
        Progression,
        NextLevel,
        GameStart,
        GameFailed,
        GameComplete,
    }

    /// <summary>"Cargo" for a stored mode of 0, "Passenger" for any other value.</summary>
    public static string ModeWord(int mode) => mode == 0 ? "Cargo" : "Passenger";

    /// <summary>A progression name: the level number followed directly by the mode word ("3Cargo").</summary>
    public static string ProgressionName(int level, int mode) => Get(Kind.Progression, level, mode);

    /// <summary>"Next Level " followed by the level number and the mode word.</summary>
    public static string NextLevel(int level, int mode) => Get(Kind.NextLevel, level, mode);

    /// <summary>"Mode Select  Cargo" or "Mode Select  Passenger" (two blanks).</summary>
    public static string ModeSelect(int mode) => mode == 0 ? "Mode Select  Cargo" : "Mode Select  Passenger";

    public static string GameStart(int level, int mode) => Get(Kind.GameStart, level, mode);

    public static string GameFailed(int level, int mode) => Get(Kind.GameFailed, level, mode);

    public static string GameComplete(int level, int mode) => Get(Kind.GameComplete, level, mode);

    public static string ModeSelected(int mode) => mode == 0 ? "Cargo_Mode Selection " : "Passenger Mode Selection ";

    private static string Get(Kind kind, int level, int mode)
    {
        bool passenger = mode != 0;
        long key = ((long)kind << 40) | ((passenger ? 1L : 0L) << 32) | (uint)level;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out string? cached))
            {
                return cached;
            }
        }

        string n = level.ToString(CultureInfo.InvariantCulture);
        string text = kind switch
        {
            Kind.Progression => n + ModeWord(mode),
            Kind.NextLevel => "Next Level " + n + ModeWord(mode),
            Kind.GameStart => (passenger ? "Passenger Satrt level no " : "Cargo Satrt level no ") + n,
            Kind.GameFailed => (passenger ? "Passenger failed level no " : "Cargo failed level no ") + n,
            _ => (passenger ? "Passenger complete level no " : "Cargo Complete level no ") + n,
        };
        lock (Cache)
        {
            if (Cache.Count < CacheLimit)
            {
                Cache[key] = text;
            }
        }

        return text;
    }
}
