/*
 * Carries one level's input between memory and a hand-editable text file. Format writes the header
 * and rows out, and Parse reads them back line by line, passing each to Header or Row, which check
 * values through Whole and Unit. Text that breaks a rule ends in a ReplayFormatException carrying
 * the line number, so Parse returns a complete recording or nothing. For playback, At finds the
 * row in force at a frame, using a cursor the caller keeps between calls. It relies on rows rising
 * by frame, which Parse enforces and the constructor takes on trust.
 */
using System.Globalization;
using System.Text;

namespace Tidewater.Game.Replays;

/// <summary>The buttons a recording row can hold, besides the brake.</summary>
[Flags]
public enum ReplayButtons
{
    None = 0,
    /// <summary>
    /// Each button has its own bit, so a row can hold several at once: pause with horn is 1 | 4 =
    /// 5.
    /// </summary>
    Pause = 1,
    Camera = 2,
    Horn = 4,
}

/// <summary>One row: from <see cref="Frame"/> on (counted from the level's first frame), until the
/// next row, the player holds these values.</summary>
public readonly record struct ReplayRow(int Frame, float Throttle, float Steer, bool Brake, ReplayButtons Buttons);

/// <summary>A file of a recording refused, with the line and the reason.</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>
    /// The line number goes into the message for display, while Line and Reason keep the two parts
    /// separate for callers that format their own text.
    /// </summary>
    public ReplayFormatException(int line, string reason)
        : base($"line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
    }

    public ReplayFormatException()
        : this(0, "not a recording")
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
        Reason = message;
    }

    public ReplayFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
        Reason = message;
    }

    /// <summary>
    /// Counted from 1 when Parse throws; 0 means the exception was made without a line.
    /// </summary>
    public int Line { get; }

    public string Reason { get; }
}

/// <summary>
/// The player's input through one level, as plain text that can be written by hand:
/// <code>
/// tidewater-replay 1
/// mode cargo
/// level 3
/// ship 1
/// # frame throttle steer brake [buttons]
/// 0 0 0 0
/// 30 1 0 0
/// 200 1 -0.5 0
/// 400 0 0 1
/// 900 0 0 0 pause
/// </code>
/// The first line names the format and its version; then the mode (cargo or passenger), the 0-based
/// level (0 to 9) and the 1-based ship (1 to 3); then rows. A row holds until the next one: frame (a
/// whole number, rising row by row), throttle and steer (−1 to 1), brake (0 or 1), and optionally
/// buttons held (pause, camera, horn, joined by commas). Blank lines and lines starting with # are
/// ignored. Numbers are written so they read back to the same bits.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "tidewater-replay";
    public const int Version = 1;

    /// <summary>
    /// Stores what it is given without checking: the level and ship ranges are tested only in
    /// Parse, and the row list is kept by reference, so later changes to that list show up here.
    /// </summary>
    public InputRecording(bool passenger, int level, int ship, IReadOnlyList<ReplayRow> rows)
    {
        Passenger = passenger;
        Level = level;
        Ship = ship;
        Rows = rows;
    }

    public bool Passenger { get; }

    /// <summary>0-based level.</summary>
    public int Level { get; }

    /// <summary>1-based ship.</summary>
    public int Ship { get; }

    public IReadOnlyList<ReplayRow> Rows { get; }

    /// <summary>The row in force at <paramref name="frame"/>, or null before the first row.</summary>
    public ReplayRow? At(int frame, ref int cursor)
    {
        // Past this guard the first row is at or before the frame, so the walks below always have
        // a row to end on.
        if (Rows.Count == 0 || frame < Rows[0].Frame)
        {
            return null;
        }

        // The cursor may come from another recording or an earlier run, so it is brought into
        // range before it is used as an index.
        cursor = Math.Clamp(cursor, 0, Rows.Count - 1);
        // Playing forward moves few rows per call, as the search resumes where the last one ended.
        // With rows at frames 0, 30 and 200 and the cursor at 0, frame 45 steps to index 1 and
        // stops, because 200 is still ahead.
        while (cursor + 1 < Rows.Count && Rows[cursor + 1].Frame <= frame)
        {
            cursor++;
        }

        // Only runs when the caller asks for an earlier frame than the cursor's row, for example
        // after a restart with an old cursor.
        while (cursor > 0 && Rows[cursor].Frame > frame)
        {
            cursor--;
        }

        return Rows[cursor];
    }

    public string Format()
    {
        var b = new StringBuilder();
        b.Append(Magic).Append(' ').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("mode ").Append(Passenger ? "passenger" : "cargo").Append('\n');
        b.Append("level ").Append(Level.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("ship ").Append(Ship.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("# frame throttle steer brake [buttons]\n");
        foreach (var r in Rows)
        {
            // Invariant culture keeps the decimal sign a point on every machine; a comma would not
            // read back in Unit.
            b.Append(r.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Throttle.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Steer.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(r.Brake ? '1' : '0');
            // With no button held the fifth field is left out altogether, as Row accepts four
            // fields but no empty button name.
            if (r.Buttons != ReplayButtons.None)
            {
                b.Append(' ').Append(ButtonNames(r.Buttons));
            }

            b.Append('\n');
        }

        return b.ToString();
    }

    /// <summary>Reads a recording; throws <see cref="ReplayFormatException"/> naming the line at fault.</summary>
    public static InputRecording Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        bool? passenger = null;
        int? level = null, ship = null;
        bool sawMagic = false;
        var rows = new List<ReplayRow>();
        int lastLine = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            // Remembers the last line with content, so a missing header is reported there and not
            // at trailing blanks or comments.
            lastLine = n;
            // A null separator splits on any white space, so tabs and repeated spaces work in
            // hand-written files.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!sawMagic)
            {
                if (parts.Length != 2 || parts[0] != Magic)
                {
                    throw new ReplayFormatException(n, $"a recording starts with '{Magic} {Version}'");
                }

                if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v != Version)
                {
                    throw new ReplayFormatException(n, $"format version '{parts[1]}' is not {Version}, the one this build reads");
                }

                sawMagic = true;
                continue;
            }

            // The first character alone tells a row from a header. Signs and the point count as
            // numeric so that a line such as "-5 0 0 0" gets the message about a bad frame, not
            // one about an unknown header.
            if (parts[0][0] is not ((>= '0' and <= '9') or '-' or '+' or '.'))
            {
                if (rows.Count > 0)
                {
                    throw new ReplayFormatException(n, $"'{parts[0]}' after the first row: the header comes before the rows");
                }

                Header(n, parts, ref passenger, ref level, ref ship);
                continue;
            }

            var row = Row(n, parts);
            // Equal frames are refused too, since two rows for one frame would leave the first
            // without effect.
            if (rows.Count > 0 && row.Frame <= rows[^1].Frame)
            {
                throw new ReplayFormatException(n, $"frame {row.Frame} does not come after frame {rows[^1].Frame}");
            }

            rows.Add(row);
        }

        if (!sawMagic)
        {
            throw new ReplayFormatException(1, $"empty: a recording starts with '{Magic} {Version}'");
        }

        // The values are nullable so that "not given" differs from cargo (false) and level 0.
        // Having no rows is accepted; At then returns null for every frame.
        if (passenger is null || level is null || ship is null)
        {
            string missing = passenger is null ? "mode" : level is null ? "level" : "ship";
            throw new ReplayFormatException(lastLine, $"the header has no {missing}");
        }

        return new InputRecording(passenger.Value, level.Value, ship.Value, rows);
    }

    /// <summary>
    /// Joined without spaces, because a space would split the names into extra fields when Row
    /// reads them.
    /// </summary>
    public static string ButtonNames(ReplayButtons buttons)
    {
        var names = new List<string>(3);
        if ((buttons & ReplayButtons.Pause) != 0)
        {
            names.Add("pause");
        }

        if ((buttons & ReplayButtons.Camera) != 0)
        {
            names.Add("camera");
        }

        if ((buttons & ReplayButtons.Horn) != 0)
        {
            names.Add("horn");
        }

        return string.Join(',', names);
    }

    private static void Header(int n, string[] parts, ref bool? passenger, ref int? level, ref int? ship)
    {
        if (parts.Length != 2)
        {
            throw new ReplayFormatException(n, $"a header line is a name and a value; got '{string.Join(' ', parts)}'");
        }

        // Header lines may come in any order, and their names and the mode values are
        // case-sensitive.
        switch (parts[0])
        {
            case "mode":
                passenger = parts[1] switch
                {
                    "cargo" => false,
                    "passenger" => true,
                    _ => throw new ReplayFormatException(n, $"mode must be cargo or passenger; got '{parts[1]}'"),
                };
                break;
            case "level":
                level = Whole(n, "level", parts[1], 0, 9);
                break;
            case "ship":
                ship = Whole(n, "ship", parts[1], 1, 3);
                break;
            default:
                throw new ReplayFormatException(n, $"unknown header '{parts[0]}' (mode, level and ship are known)");
        }
    }

    private static ReplayRow Row(int n, string[] parts)
    {
        if (parts.Length is < 4 or > 5)
        {
            throw new ReplayFormatException(n, $"a row is 'frame throttle steer brake [buttons]'; got {parts.Length} fields");
        }

        int frame = Whole(n, "frame", parts[0], 0, int.MaxValue);
        float throttle = Unit(n, "throttle", parts[1]);
        float steer = Unit(n, "steer", parts[2]);
        bool brake = parts[3] switch
        {
            "0" => false,
            "1" => true,
            _ => throw new ReplayFormatException(n, $"brake must be 0 or 1; got '{parts[3]}'"),
        };
        var buttons = ReplayButtons.None;
        if (parts.Length == 5)
        {
            foreach (var name in parts[4].Split(','))
            {
                // Naming a button twice changes nothing, but an empty name, as in "pause,,horn",
                // is refused.
                buttons |= name switch
                {
                    "pause" => ReplayButtons.Pause,
                    "camera" => ReplayButtons.Camera,
                    "horn" => ReplayButtons.Horn,
                    _ => throw new ReplayFormatException(n, $"unknown button '{name}' (pause, camera and horn are known)"),
                };
            }
        }

        return new ReplayRow(frame, throttle, steer, brake, buttons);
    }

    private static int Whole(int n, string what, string text, int min, int max)
    {
        // NumberStyles.None takes digits only, so signs, spaces and points fail, as does a number
        // too large for an int.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
        {
            return v;
        }

        // A maximum of int.MaxValue stands for "no upper limit" and selects the wording without a
        // range.
        throw new ReplayFormatException(n, max == int.MaxValue
            ? $"{what} must be a whole number, 0 or more; got '{text}'"
            : $"{what} must be a whole number from {min} to {max}; got '{text}'");
    }

    private static float Unit(int n, string what, string text)
    {
        // The Float style admits exponents, which Format can produce for tiny values such as
        // 1E-05. Values outside −1 to 1 are refused, not clamped, and so are NaN and infinity.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= -1f && v <= 1f)
        {
            return v;
        }

        throw new ReplayFormatException(n, $"{what} must be a number from -1 to 1; got '{text}'");
    }
}
