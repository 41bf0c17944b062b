namespace Tidewater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error is { } error)
        {
            Console.Error.WriteLine($"Tidewater: {error}");
            Console.Error.WriteLine("Run 'Tidewater --help' to see the options.");
            return CommandLine.ErrorExitCode;
        }

        if (parsed.Output is { } output)
        {
            Console.Out.Write(output);
            return 0;
        }

        return GameLauncher.Run(parsed.Options!);
    }
}
