namespace Tidewater.Game.Missions;

/// <summary>
/// Where the set-up reports level starts and failures. Until an event analytics service is wired in,
/// nothing listens and the reports are skipped, as they are whenever no service instance exists.
/// </summary>
public static class Telemetry
{
    /// <summary>Receives (event, level number); null while no service exists.</summary>
    public static Action<string, int>? Sink { get; set; }

    public static void GameStart(int level) => Sink?.Invoke("Game_Start", level);

    public static void GameFailed(int level) => Sink?.Invoke("Game_Failed", level);
}
