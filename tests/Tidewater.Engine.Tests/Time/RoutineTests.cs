using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Engine.Tests.Time;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>Runs a routine that waits each of <paramref name="waits"/> in turn and returns the frame
    /// (1-based: the first Advance is frame 1) in which each wait ended.</summary>
    private static List<long> ResumeFrames(float[] waits, float timeScale, float[] frameLengths, int frames)
    {
        using var runtime = TestRuntime.Create();
        var host = runtime.AddLive("host", new Host());
        runtime.Clock.TimeScale = timeScale;
        var resumed = new List<long>();

        IEnumerator<Wait> Steps()
        {
            foreach (float w in waits)
            {
                yield return Wait.For(w);
                resumed.Add(runtime.Clock.FrameCount);
            }
        }

        host.StartRoutine(Steps());
        for (int i = 0; i < frames; i++)
        {
            runtime.Advance(frameLengths[i % frameLengths.Length]);
        }

        return resumed;
    }

    public static TheoryData<float[], float, float[], int, long[]> Cases => new()
    {
        // A wait of 0 resumes on the next frame, every time.
        { [0f, 0f, 0f], 1f, [1f / 60], 10, [1, 2, 3] },

        // 1 s at 60 frames a second: the 60th frame reaches it, not the 61st (no rounding slip).
        { [1f], 1f, [1f / 60], 100, [60] },

        // 16 s over 960 frames of 1/60 s.
        { [16f], 1f, [1f / 60], 1000, [960] },

        // Half speed doubles the frames.
        { [1f], 0.5f, [1f / 60], 200, [120] },

        // Frozen time holds even a wait of 0.
        { [0f, 1f], 0f, [1f / 60], 300, [] },

        // Uneven frames: 0.1 + 0.05 + 0.1 + 0.09 s reaches 0.3 s on the fourth frame.
        { [0.3f], 1f, [0.1f, 0.05f, 0.1f, 0.09f], 10, [4] },

        // A hitch of 0.5 s counts as 0.1 s: the game slows down instead of jumping.
        { [1f], 1f, [0.5f], 20, [10] },

        // A wait shorter than a frame still resumes on the next frame, never the same one.
        { [0.001f, 0.001f], 1f, [0.1f], 10, [1, 2] },

        // Negative and NaN waits count as 0.
        { [-1f, float.NaN], 1f, [1f / 60], 5, [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Routine_resumes_on_the_expected_frames(float[] waits, float timeScale, float[] frames, int count, long[] expected)
    {
        Assert.Equal(expected, ResumeFrames(waits, timeScale, frames, count));
    }

    [Fact]
    public void Pausing_and_resuming_the_clock_shifts_the_wait()
    {
        using var runtime = TestRuntime.Create();
        var host = runtime.AddLive("host", new Host());
        long resumedAt = -1;

        IEnumerator<Wait> Steps()
        {
            yield return Wait.For(0.5f);
            resumedAt = runtime.Clock.FrameCount;
        }

        host.StartRoutine(Steps());
        runtime.Frames(15, 1f / 60);
        runtime.Clock.TimeScale = 0f;
        runtime.Frames(100, 1f / 60);
        Assert.Equal(-1, resumedAt);
        runtime.Clock.TimeScale = 1f;
        runtime.Frames(30, 1f / 60);
        Assert.Equal(130, resumedAt);
    }

    [Fact]
    public void Deactivation_stops_routines_for_good_after_the_running_step()
    {
        using var runtime = TestRuntime.Create();
        var host = runtime.AddLive("host", new Host());
        var log = new List<string>();

        IEnumerator<Wait> Steps()
        {
            log.Add("first");
            yield return Wait.NextFrame;
            host.GameObject.SetActive(false);
            log.Add("after deactivating, same step");
            yield return Wait.NextFrame;
            log.Add("never");
        }

        var routine = host.StartRoutine(Steps());
        Assert.Equal(["first"], log);
        runtime.Frames(3);
        host.GameObject.SetActive(true);
        runtime.Frames(3);

        Assert.Equal(["first", "after deactivating, same step"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Stopping_and_destroying_end_routines_and_others_go_on()
    {
        using var runtime = TestRuntime.Create();
        var a = runtime.AddLive("a", new Host());
        var b = runtime.AddLive("b", new Host());
        int ticksA = 0, ticksB = 0, ticksC = 0;

        IEnumerator<Wait> Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return Wait.NextFrame;
            }
        }

        var ra = a.StartRoutine(Count(() => ticksA++));
        b.StartRoutine(Count(() => ticksB++));
        var rc = b.StartRoutine(Count(() => ticksC++));
        runtime.Frames(2);
        a.StopRoutine(ra);
        runtime.Scene.Destroy(b.GameObject);
        runtime.Frames(5);

        Assert.Equal((3, 3, 3), (ticksA, ticksB, ticksC));
        Assert.False(ra.IsRunning);
        Assert.False(rc.IsRunning);
    }

    [Fact]
    public void Routine_on_an_inactive_object_never_runs()
    {
        using var runtime = TestRuntime.Create();
        var host = runtime.AddLive("host", new Host());
        host.GameObject.SetActive(false);
        bool ran = false;

        IEnumerator<Wait> Steps()
        {
            ran = true;
            yield break;
        }

        var routine = host.StartRoutine(Steps());
        Assert.False(ran);
        Assert.False(routine.IsRunning);
    }
}
