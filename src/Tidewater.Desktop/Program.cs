namespace Tidewater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // PERF: a command line that can only open the window (or be refused) has the window made, still
        // hidden, while a worker reads it, opens the data folder and starts the game; a refused one closes
        // the hidden window before its message, so no window ever shows for it.
        if (CommandLine.OpensWindowUnlessRefused(args) && Platform.DisplayProbe.Available())
        {
            return GameLauncher.RunWindowFirst(args);
        }

        var parsed = CommandLine.Parse(args);
        return Refused(parsed) ?? GameLauncher.Run(parsed.Options!);
    }

    /// <summary>Prints a refused command line's message (exit code 2) or the help or version text
    /// (exit code 0); null for a command line that runs the game.</summary>
    internal static int? Refused(ParsedCommandLine parsed)
    {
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

        return null;
    }
}
