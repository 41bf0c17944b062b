/*
 * Checks the text form of a recorded run of input: a version line, the mode, level and ship
 * headers, then rows of frame, throttle, steer, brake and optional buttons. Good texts go through
 * Parse, and two tests send the result through Format and Parse again, so that a change to one
 * side alone shows up as unequal rows. At is tested for the row in force at a given frame, and bad
 * texts must raise ReplayFormatException with a line and a reason.
 */
using Tidewater.Game.Replays;

namespace Tidewater.Game.Tests.Replays;

public class InputRecordingTests
{
    private const string Header = "tidewater-replay 1\nmode passenger\nlevel 4\nship 2\n";

    [Fact]
    public void A_hand_written_file_reads_and_writes_back_to_the_same_rows()
    {
        // The comment and the blank line give no row, so Rows[2] is the one for frame 200. The
        // fifth field may be left out, and a comma joins several buttons.
        var r = InputRecording.Parse(Header + "# drive\n0 0 0 0\n\n30 1 0 0\n200 1 -0.5 0 camera\n400 0 0 1 pause,horn\n");

        Assert.True(r.Passenger);
        Assert.Equal((4, 2), (r.Level, r.Ship));
        Assert.Equal(new ReplayRow(200, 1f, -0.5f, false, ReplayButtons.Camera), r.Rows[2]);
        Assert.Equal(ReplayButtons.Pause | ReplayButtons.Horn, r.Rows[3].Buttons);
        Assert.Equal(r.Rows, InputRecording.Parse(r.Format()).Rows);
    }

    [Fact]
    public void Written_numbers_read_back_to_the_same_bits()
    {
        // Values that a short decimal form would change: -0.99999994f is the float next to -1, and
        // -0f has only its sign to lose.
        float[] values = [0.1f, 1f / 3f, -0.99999994f, 1e-7f, -0f, 0.9930778f];
        var rows = values.Select((v, i) => new ReplayRow(i, v, -v, i % 2 == 0, ReplayButtons.None)).ToList();

        var back = InputRecording.Parse(new InputRecording(false, 0, 1, rows).Format()).Rows;

        // Compares bits because 0f and -0f are equal as floats, so a lost sign would otherwise
        // pass.
        Assert.Equal(rows.Select(r => BitConverter.SingleToInt32Bits(r.Throttle)), back.Select(r => BitConverter.SingleToInt32Bits(r.Throttle)));
        Assert.Equal(rows.Select(r => BitConverter.SingleToInt32Bits(r.Steer)), back.Select(r => BitConverter.SingleToInt32Bits(r.Steer)));
    }

    [Fact]
    public void Each_row_holds_until_the_next_and_the_last_holds_for_good()
    {
        var r = InputRecording.Parse(Header + "10 0.5 0 0\n20 1 0 1\n");
        // At keeps its place here between calls. The last call goes back from frame 100000 to 15,
        // so a cursor that is too far on must not give a later row.
        int cursor = 0;

        Assert.Null(r.At(9, ref cursor));
        Assert.Equal(0.5f, r.At(10, ref cursor)!.Value.Throttle);
        Assert.Equal(0.5f, r.At(19, ref cursor)!.Value.Throttle);
        Assert.True(r.At(20, ref cursor)!.Value.Brake);
        Assert.True(r.At(100000, ref cursor)!.Value.Brake);
        Assert.Equal(0.5f, r.At(15, ref cursor)!.Value.Throttle);
    }

    /// <summary>A file that does not fit is refused with its line and the reason.</summary>
    [Theory]
    [InlineData("", 1, "starts with 'tidewater-replay 1'")]
    [InlineData("replay 1\n", 1, "starts with")]
    [InlineData("tidewater-replay 2\n", 1, "version '2'")]
    [InlineData("tidewater-replay 1\nmode ferry\n", 2, "mode must be cargo or passenger; got 'ferry'")]
    [InlineData("tidewater-replay 1\nmode cargo\nlevel 10\n", 3, "level must be a whole number from 0 to 9; got '10'")]
    [InlineData("tidewater-replay 1\nmode cargo\nlevel 1\nship 4\n", 4, "ship must be a whole number from 1 to 3")]
    [InlineData("tidewater-replay 1\nmode cargo\nlevel 1\nspeed 4\n", 4, "unknown header 'speed'")]
    [InlineData("tidewater-replay 1\nmode cargo\nlevel 1\n0 0 0 0\n", 4, "the header has no ship")]
    [InlineData(Header + "0 0 0\n", 5, "got 3 fields")]
    [InlineData(Header + "0 2 0 0\n", 5, "throttle must be a number from -1 to 1; got '2'")]
    [InlineData(Header + "0 0 NaN 0\n", 5, "steer must be a number")]
    [InlineData(Header + "0 0 0 yes\n", 5, "brake must be 0 or 1")]
    [InlineData(Header + "0 0 0 0 jump\n", 5, "unknown button 'jump'")]
    [InlineData(Header + "5 0 0 0\n5 1 0 0\n", 6, "frame 5 does not come after frame 5")]
    [InlineData(Header + "-1 0 0 0\n", 5, "frame must be a whole number, 0 or more; got '-1'")]
    [InlineData(Header + "0 0 0 0\nship 1\n", 6, "the header comes before the rows")]
    public void A_file_that_does_not_fit_is_refused_with_line_and_reason(string text, int line, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => InputRecording.Parse(text));

        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"line {line}: ", e.Message, StringComparison.Ordinal);
    }
}
