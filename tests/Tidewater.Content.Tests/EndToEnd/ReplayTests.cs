using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;
using Tidewater.Game.Replays;

namespace Tidewater.Content.Tests.EndToEnd;

public class ReplayTests
{
    private const int MaxFrames = 20000;

    /// <summary>What a headless run of a level came to: the result, its moment and the ship's final
    /// pose as raw bits, so "the same" means the same to the last bit.</summary>
    private sealed record Run(LevelOutcome Outcome, string Result, long Frames, int[] PoseBits, string Recording);

    private static Run Play(bool passenger, int level, InputRecording? replay, bool headless = false)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), Headless = headless });
        ContentCatalog.RegisterScenes(runtime);
        var watch = new LevelResultWatch(runtime, quitOnResult: true);
        runtime.AddInputSource(watch);
        var recorder = new InputRecorder(runtime, replayFolder: null, recordPath: null);
        runtime.AddLateInputSource(recorder);
        if (replay is null)
        {
            runtime.AddInputSource(new Autopilot(runtime));
            PersistentObjects.StartGameplay(runtime, passenger, level, ship: 1);
        }
        else
        {
            runtime.AddInputSource(new ReplayPlayer(runtime, replay));
            PersistentObjects.StartGameplay(runtime, replay.Passenger, replay.Level, replay.Ship);
        }

        long frames = HeadlessHost.Run(runtime, MaxFrames);
        var ship = GameManager.Instance.Player_Ship.Transform;
        Vector3 p = ship.Position;
        Quaternion q = ship.Rotation;
        int[] bits = [.. new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(BitConverter.SingleToInt32Bits)];
        return new Run(watch.Outcome, watch.Summary, frames, bits, recorder.Last!.Format());
    }

    /// <summary>A level driven by the autopilot is recorded; playing the file twice gives the same
    /// result at the same frame and the same final pose to the last bit, the same as the drive it was
    /// recorded from. The second play runs as the headless host does, which leaves out what only a
    /// player sees or hears: none of that may reach the result.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_recording_plays_back_to_the_same_result_and_pose_every_run(bool passenger, int level)
    {
        var driven = Play(passenger, level, replay: null);
        Assert.Equal(LevelOutcome.Completed, driven.Outcome);
        var recording = InputRecording.Parse(driven.Recording);
        Assert.Equal((passenger, level, 1), (recording.Passenger, recording.Level, recording.Ship));

        var first = Play(passenger, level, recording);
        var second = Play(passenger, level, recording, headless: true);

        Assert.StartsWith("result: complete", first.Result, StringComparison.Ordinal);
        Assert.Equal((first.Result, first.Frames), (second.Result, second.Frames));
        Assert.Equal(first.PoseBits, second.PoseBits);
        Assert.Equal(first.Recording, second.Recording);
        Assert.Equal((driven.Result, driven.Frames), (first.Result, first.Frames));
        Assert.Equal(driven.PoseBits, first.PoseBits);
        Assert.Equal(driven.Recording, first.Recording);
    }

    [Fact]
    public void A_hand_written_recording_drives_the_ship()
    {
        var recording = InputRecording.Parse("tidewater-replay 1\nmode cargo\nlevel 0\nship 1\n0 1 0 0\n300 0 0 1\n");

        var run = Play(false, 0, recording);

        // No result in 20000 frames (the ship sails ahead five seconds, then brakes), but it moved.
        Assert.Equal(LevelOutcome.None, run.Outcome);
        Assert.Contains("\n0 1 0 0\n", run.Recording, StringComparison.Ordinal);
        Assert.Contains("\n300 0 0 1\n", run.Recording, StringComparison.Ordinal);
    }
}
