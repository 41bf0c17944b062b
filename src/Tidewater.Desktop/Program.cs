using Tidewater.Engine;

namespace Tidewater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the window lands, the game runs headless for a fixed number of frames.
        using var runtime = new GameRuntime();
        HeadlessHost.Run(runtime, frames: 60);
        Console.WriteLine("Tidewater ran 60 headless frames.");
        return 0;
    }
}
