using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// Sets up the gameplay scene from the stored mode, ship and level, then serves as the scene's hub:
/// the mission components reach the driven ship, the cameras, the controls, the prompts and the sounds
/// through <see cref="Instance"/>. The effects source is the audio source on this component's own object.
/// </summary>
public sealed class GameManager : Behaviour, ILevelListener
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static GameManager() => RuntimeStatics.Register(() => Instance = null!);

    public static GameManager Instance = null!;

    // Test switches: a designer sets them to start a chosen ship, level or mode directly.
    public bool Test_Ship;
    public int Select_Ship = 1;
    public bool Test_Level;
    public int Select_Level = 1;
    public bool Cargo_Mode;
    public bool Passanger_Mode;

    public GameObject? caminside;
    public Light directional_Light1 = null!;
    public Light directional_Light2 = null!;
    public Material daywater = null!;
    public Material nightwater = null!;
    public GameObject water = null!;
    public bool isDay = true;
    public GameObject Player_Ship = null!;
    public GameObject? ship;
    public GameObject Ship_Container = null!;
    public Template[] Ships = [];
    public GameObject shipCamera = null!;
    public GameObject shipInsideCamera = null!;
    public GameObject rotation_camera = null!;
    public GameObject stopText = null!;
    public GameObject Hint_Panel = null!;
    public GameObject touchManager = null!;
    public GuiControler guiController = null!;
    public GameObject? CratesOnShip;
    public GameObject? passengerOnShip;
    public GameObject[] crates = [];
    public GameObject[] Passangers = [];
    public LevelHolder cargoLevels = null!;
    public LevelHolder passengersLevels = null!;
    public GameObject Loaders = null!;
    public GameObject PassangersA = null!;
    public Template Win_Particle_Prefab = null!;
    public AudioSource collect = null!;
    public int levelNumber;
    public AudioSource horn = null!;

    private int _count;
    private int _countPassanger;

    // Set by the run's first completion or failure; a later raise reports nothing more.
    private bool _runEnded;

    /// <summary>Crate slots shown aboard so far.</summary>
    public int count => _count;

    /// <summary>Passenger seats shown aboard so far.</summary>
    public int count_passanger => _countPassanger;

    /// <summary>The level spawned by the set-up, once it has run.</summary>
    public GameObject? LevelObject { get; private set; }

    /// <summary>True while a hold has the ship: its controller off (a level's pick or drop sequence, a
    /// pick point's loading, a completed level) or its control taken (a drop point's delivery).</summary>
    public bool IsShipHeld => Player_Ship?.GetComponent<BoatController>() is { Enabled: false } || !BoatController.canControl;

    /// <summary>Why the set-up stopped early, if it did (a bad ship number, a missing level).</summary>
    public string? SetupError { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled() => EventManager.Instance!.AddLevelListener(this);

    // The hub outlives the scene; without this a dead listener would still be called. A run left
    // before its end still gets one.
    protected override void OnDisabled()
    {
        EventManager.Instance?.RemoveLevelListener(this);
        AnalyticsManager.Instance?.OnLevelLeft();
    }

    protected override void OnStarted() => SetUp();

    private void SetUp()
    {
        // The chimes keep their balance against the other effects and follow the player's setting; the
        // effects source starts at the setting too (the interface sets it again before each of its sounds).
        float effects = SoundSettings.Effects(Store);
        collect.Volume = 0.7f * effects;
        horn.Volume = 0.7f * effects;
        if (GetComponent<AudioSource>() is { } own)
        {
            own.Volume = effects;
        }

        if (Cargo_Mode)
        {
            Store.SetInt(StoredKeys.Mode, 0);
        }

        if (Passanger_Mode)
        {
            Store.SetInt(StoredKeys.Mode, 1);
        }

        if (Test_Ship)
        {
            Store.SetInt(StoredKeys.Ship, Select_Ship);
        }

        if (Test_Level)
        {
            Store.SetInt(StoredKeys.CurrentLevel, Select_Level);
        }

        // Every choice is checked before anything is written or spawned: a set-up that cannot build the
        // level leaves the store exactly as it found it and sends the player back to the menu.
        int shipNumber = Store.GetInt(StoredKeys.Ship);
        if (shipNumber < 1 || shipNumber > Ships.Length || Ships[shipNumber - 1] is null)
        {
            Fail($"the stored ship {shipNumber} is not one of the {Ships.Length} ships");
            return;
        }

        // The one out-of-range level with a rule of its own: past the last level starts again at 0.
        int storedLevel = Store.GetInt(StoredKeys.CurrentLevel);
        int level = storedLevel > 9 ? 0 : storedLevel;
        bool passenger = Store.GetInt(StoredKeys.Mode) != 0;
        var list = passenger ? passengersLevels : cargoLevels;
        string listName = passenger ? "passenger" : "cargo";
        if (level < 0 || level >= list.levels.Length)
        {
            Fail($"level {level + 1} (stored as {storedLevel}) is not in the {listName} list of {list.levels.Length}");
            return;
        }

        if (list.levels[level] is null)
        {
            Fail($"{listName} level {level + 1} has no template");
            return;
        }

        var shipTemplate = Ships[shipNumber - 1];
        ship = Spawn(shipTemplate, Ship_Container);
        if (ship.ChildCount < 3)
        {
            int children = ship.ChildCount;
            Destroy(ship);
            ship = null;
            Fail($"ship template '{shipTemplate.Name}' has {children} children; it needs crate slots, seats and a camera");
            return;
        }

        // What a wreck tears off is the chosen ship's own.
        if (Player_Ship?.GetComponent<Health>() is { } health && ship.GetComponent<WreckParts>() is { } wreck)
        {
            health.destroyObjects = wreck.parts;
        }

        if (!Store.HasKey(StoredKeys.Coins))
        {
            Store.SetInt(StoredKeys.Coins, 1000);
        }

        if (storedLevel != level)
        {
            Store.SetInt(StoredKeys.CurrentLevel, level);
        }

        levelNumber = level;
        Log.Info("----" + levelNumber);

        // At the template's own authored placement, with no parent.
        LevelObject = Runtime.Scene.Add(list.levels[levelNumber].Build());

        if (passenger)
        {
            PassangersA.SetActive(true);
            passengerOnShip = ship.GetChild(1);
            passengerOnShip.SetActive(true);
            Passangers = [.. passengerOnShip.Children];
        }
        else
        {
            Loaders.SetActive(true);
            CratesOnShip = ship.GetChild(0);
            CratesOnShip.SetActive(true);
            crates = [.. CratesOnShip.Children];
        }

        caminside = ship.GetChild(2);
        caminside.SetActive(false);

        // Progression names carry the level being played; one Start per run.
        Store.SetInt(StoredKeys.StartShipLevel, levelNumber);
        Telemetry_Manager.instance?.Game_Start(levelNumber);
        AnalyticsManager.Instance?.OnLevelStart();
    }

    /// <summary>
    /// The chase view: the ship's inside camera and the scene's inside camera off, the hold camera off,
    /// the chase camera on, and the interface's camera toggle back on its outside state. Every hold and
    /// release goes through here (the inside camera outranks every other view, so a hold that only
    /// switched its own cameras would be watched from the cabin); a level's own hold then shows its hold
    /// camera over it.
    /// </summary>
    public void GoToChaseView()
    {
        caminside?.SetActive(false);
        shipInsideCamera?.SetActive(false);
        rotation_camera?.SetActive(false);
        shipCamera?.SetActive(true);
        guiController?.LeaveInsideView();
    }

    /// <summary>Shows the next crate slot aboard; calls beyond the last slot do nothing.</summary>
    public void Load_crate()
    {
        if (_count < crates.Length)
        {
            crates[_count].SetActive(true);
            _count++;
        }
    }

    /// <summary>Shows the next passenger seat aboard; calls beyond the last seat do nothing.</summary>
    public void Load_Passangers()
    {
        if (_countPassanger < Passangers.Length)
        {
            Passangers[_countPassanger].SetActive(true);
            _countPassanger++;
        }
    }

    /// <summary>Toggles day and night: lights, sky tint and the sea's material.</summary>
    public void Day_Night()
    {
        bool wasDay = isDay;
        isDay = !wasDay;
        var sky = RenderSettings.Find(Runtime)?.SkyMaterial;
        var sea = water.GetComponent<MeshRenderer>();
        if (wasDay)
        {
            directional_Light1.Intensity = 0.5f;
            directional_Light2.Intensity = 0.5f;
            sky?.SetColor(Material.TintProperty, new Color(0.1725f, 0.1451f, 0.1451f, 1f));
            if (sea is not null)
            {
                sea.Material = nightwater;
            }
        }
        else
        {
            directional_Light1.Intensity = 0.8f;
            directional_Light2.Intensity = 0.8f;
            sky?.SetColor(Material.TintProperty, new Color(0.5f, 0.5f, 0.5f, 1f));
            if (sea is not null)
            {
                sea.Material = daywater;
            }
        }
    }

    public void OnLevelComplete()
    {
        _runEnded = true;
        Store.SetInt(StoredKeys.FirstPlay, 1);
        Store.Flush();
        SetEffectsLoop(false);
    }

    /// <summary>Reports the failure, once per run and only if the run did not end before.</summary>
    public void OnLevelFailed()
    {
        if (_runEnded)
        {
            return;
        }

        _runEnded = true;
        Telemetry_Manager.instance?.Game_Failed(levelNumber);
    }

    public void OnLevelPause() => SetEffectsLoop(false);

    public void OnLevelResume() => SetEffectsLoop(true);

    private void SetEffectsLoop(bool loop)
    {
        if (GetComponent<AudioSource>() is { } effects)
        {
            effects.Loop = loop;
        }
    }

    /// <summary>The set-up cannot go on: the player is told what was wrong and goes back to the menu;
    /// the store is as the set-up found it.</summary>
    private void Fail(string reason)
    {
        SetupError = reason;
        SetUpFault.BackToMenu(Runtime, "The level could not be set up: " + reason + ".");
    }
}
