namespace Tidewater.Engine;

/// <summary>Advances a runtime in fixed 1/60 s frames as fast as the machine allows, with no window.</summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs until <paramref name="frames"/> frames have passed (null: no limit), the game asks
    /// to quit, or <paramref name="stop"/> says so. Returns the number of frames run.</summary>
    public static long Run(GameRuntime runtime, long? frames, Func<bool>? stop = null)
    {
        long n = 0;
        while ((frames is null || n < frames) && !runtime.QuitRequested && stop?.Invoke() != true)
        {
            runtime.Advance(FrameSeconds);
            n++;
        }

        return n;
    }
}
