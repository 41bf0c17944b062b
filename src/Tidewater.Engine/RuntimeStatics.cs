namespace Tidewater.Engine;

/// <summary>
/// The one registry of class-wide state that belongs to a run (the game's singletons and flags such as
/// "the live manager" or "the ship can be steered"). Each type registers how to put its fields back
/// beside the fields themselves, in its static constructor; every new <see cref="GameRuntime"/> resets
/// them all, so a fresh runtime never sees the previous one's objects. A type never touched has its
/// fields at their initial values already, which is why registering on first use is enough.
/// </summary>
public static class RuntimeStatics
{
    private static readonly List<Action> Resets = new();
    private static readonly Lock Gate = new();

    /// <summary>Adds <paramref name="reset"/>, run at the start of every later runtime.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset. A reset may touch a type seen for the first time, whose
    /// static constructor then registers: the list is copied first for that.</summary>
    internal static void ResetAll()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = [.. Resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
