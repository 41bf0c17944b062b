using System.Globalization;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Guidance;

/// <summary>
/// The line under the level label that tells a newcomer what to do now and how far it is: "Sail to
/// the loading berth · 240 m", "Hold still while the crates come aboard", "Deliver the cargo · 85 m".
/// What the target is comes from the route arrow's target and the level's stage; the distance is the
/// ship's horizontal distance to it, in steps of 5 m (10 m beyond 100 m), so the text changes only a
/// few times a second at most.
/// </summary>
[PresentationOnly]
public sealed class ObjectiveLine : Behaviour
{
    public Text text = null!;

    /// <summary>The driven hull, whose distance to the target is shown.</summary>
    public Transform ship = null!;

    /// <summary>0 cargo, 1 passenger, as stored in "Mode" when the level starts.</summary>
    public int mode;

    /// <summary>Distances whose texts are made when the line starts, metres: beyond the far corner of
    /// any level's water.</summary>
    public const int PreparedMetres = 1500;

    // PERF: the texts of both legs at every distance shown are made when the level starts (behind its
    // loading), so a frame on which the distance changes allocates nothing; a text still missing is
    // made once and kept.
    private readonly Dictionary<(string Objective, int Metres), string> _texts = new();
    private string _objective = "";
    private int _metres = -1;

    /// <summary>The objective for a stage of the road in a mode.</summary>
    public static string Describe(bool passenger, LevelStage stage) => (passenger, stage) switch
    {
        (false, LevelStage.ToPick) => "Sail to the loading berth",
        (true, LevelStage.ToPick) => "Sail to the passenger pier",
        (false, LevelStage.Loading) => "Hold still while the crates come aboard",
        (true, LevelStage.Loading) => "Hold still while the passengers board",
        (false, LevelStage.ToDrop) => "Deliver the cargo",
        (true, LevelStage.ToDrop) => "Take the passengers to their pier",
        (false, _) => "Cargo delivered!",
        (true, _) => "Passengers delivered!",
    };

    /// <summary>A distance as shown: whole metres in steps of 5, of 10 beyond 100.</summary>
    public static int Rounded(float metres)
    {
        if (!float.IsFinite(metres) || metres < 0f)
        {
            return 0;
        }

        int step = StepAt(metres);
        return (int)MathF.Round(metres / step) * step;
    }

    private static int StepAt(float metres) => metres >= 100f ? 10 : 5;

    protected override void OnStarted()
    {
        mode = Store.GetInt(Menu.StoredKeys.Mode);
        bool passenger = mode != 0;
        _texts.EnsureCapacity(2 * (PreparedMetres / 5));
        foreach (var stage in (ReadOnlySpan<LevelStage>)[LevelStage.ToPick, LevelStage.ToDrop])
        {
            string objective = Describe(passenger, stage);
            for (int metres = 0; metres <= PreparedMetres; metres += StepAt(metres))
            {
                Line(objective, metres);
            }
        }
    }

    protected override void OnFrame()
    {
        // Under the pause and result panels the line would show through their dim as a stray band.
        bool shown = GuiControler.Instance is not { IsDestroyed: false } gui || !(gui.IsPaused || gui.IsLevelOver);
        if (GetComponent<Canvas>() is { } canvas && canvas.Enabled != shown)
        {
            canvas.Enabled = shown;
        }

        var stage = CurrentStage();
        string objective = Describe(mode != 0, stage);
        int metres = -1;
        if (stage is LevelStage.ToPick or LevelStage.ToDrop && Arrow.target is { } t && !t.GameObject.IsDestroyed)
        {
            var d = t.Position - ship.Position;
            metres = Rounded(MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)));
        }

        if (objective == _objective && metres == _metres)
        {
            return;
        }

        _objective = objective;
        _metres = metres;
        text.Value = metres < 0 ? objective : Line(objective, metres);
    }

    private string Line(string objective, int metres)
    {
        if (!_texts.TryGetValue((objective, metres), out string? line))
        {
            line = objective + "  ·  " + metres.ToString(CultureInfo.InvariantCulture) + " m";
            _texts[(objective, metres)] = line;
        }

        return line;
    }

    /// <summary>The stage of the road: the level's own, or for the levels whose pick and drop points
    /// run themselves, read from what the route arrow points at and whether the ship is held.</summary>
    private static LevelStage CurrentStage()
    {
        if (GuiControler.Instance is { IsDestroyed: false, IsLevelOver: true })
        {
            return LevelStage.Complete;
        }

        bool held = GameManager.Instance is { IsDestroyed: false, IsShipHeld: true };
        var target = Arrow.target;
        if (Level.Instance is { IsDestroyed: false } level)
        {
            if (level.Stage is not (LevelStage.ToPick or LevelStage.ToDrop))
            {
                return level.Stage;
            }

            if (target is not null && target == level.Pick_Target)
            {
                return held ? LevelStage.Loading : LevelStage.ToPick;
            }

            if (target is not null && target == level.Drop_Target)
            {
                return held ? LevelStage.Ending : LevelStage.ToDrop;
            }
        }

        if (target is { } t)
        {
            var o = t.GameObject;
            if (o.GetComponent<PackageDrop>() is not null || o.GetComponent<PassengerDrop>() is not null)
            {
                return held ? LevelStage.Ending : LevelStage.ToDrop;
            }
        }

        return held ? LevelStage.Loading : LevelStage.ToPick;
    }
}
