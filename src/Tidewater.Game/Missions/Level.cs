using Tidewater.Engine;
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// The level now playing. At its start it puts the ship on the spawn point, places the mode's three
/// walkers with their targets and shows the route to the pick point. The pick trigger holds the ship for
/// 16 s while the walkers carry their load aboard; the drop trigger holds it again, bursts the four win
/// effects and completes the level 4 s later. The ship stays held after completion.
/// </summary>
public sealed class Level : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static Level() => RuntimeStatics.Register(() => Instance = null!);

    /// <summary>The level now playing; set when its template is spawned.</summary>
    public static Level Instance = null!;

    /// <summary>Seconds between one walker setting off and the next.</summary>
    public const float WalkerInterval = 0.5f;

    /// <summary>Seconds from the last walker setting off to the ship's release.</summary>
    public const float ReleaseDelay = 15f;

    /// <summary>Seconds from the drop trigger to the level's completion.</summary>
    public const float EndDelay = 4f;

    public Transform Ship_Spawn_Point = null!;
    public GameObject Pick_Particle = null!;
    public GameObject Pick_Path = null!;
    public GameObject Drop_Path = null!;
    public GameObject Drop_Particle = null!;
    public Transform Loader_Points_Initial1 = null!;
    public Transform Loader_Points_Initial2 = null!;
    public Transform Loader_Points_Initial3 = null!;
    public Transform Loader_Points_Final1 = null!;
    public Transform Loader_Points_Final2 = null!;
    public Transform Loader_Points_Final3 = null!;
    public Transform Win_1 = null!;
    public Transform Win_2 = null!;
    public Transform Win_3 = null!;
    public Transform Win_4 = null!;

    /// <summary>The pick and drop trigger objects; the route arrow points at them in turn.</summary>
    public Transform? Pick_Target;
    public Transform? Drop_Target;

    /// <summary>Open-water waypoints (world metres) from the spawn point to the pick point and from the
    /// pick point to the drop point, for checkpoint chains and the autopilot. Empty: sail straight.</summary>
    public Vector3[] Pick_Route = [];
    public Vector3[] Drop_Route = [];

    /// <summary>Switched on when the drop holds the ship: its trigger glides the held ship into the berth.
    /// Optional.</summary>
    public GameObject? Drop_Park;

    /// <summary>Which state of the level's road the level is in.</summary>
    public LevelStage Stage { get; private set; } = LevelStage.ToPick;

    protected override void OnCreated() => Instance = this;

    protected override void OnStarted()
    {
        var gm = GameManager.Instance;
        gm.Player_Ship.Transform.Position = Ship_Spawn_Point.Position;
        gm.Player_Ship.Transform.Rotation = Ship_Spawn_Point.Rotation;

        var group = WalkerGroup();
        Transform[] initial = [Loader_Points_Initial1, Loader_Points_Initial2, Loader_Points_Initial3];
        Transform[] final = [Loader_Points_Final1, Loader_Points_Final2, Loader_Points_Final3];
        for (int i = 0; i < 3; i++)
        {
            group.GetChild(i).Transform.Position = initial[i].Position;
        }

        for (int i = 0; i < 3; i++)
        {
            group.GetChild(i).GetComponent<PassengersAI>()!.target = final[i];
        }

        // Every boarding point of the level counts its passengers from here.
        PassengerTarget.count = 0;
        Pick_Path.SetActive(true);
        if (Pick_Target is not null)
        {
            Arrow.target = Pick_Target;
        }
    }

    /// <summary>Holds the ship at the pick point and starts the loading sequence.</summary>
    public void PickPoint()
    {
        Pick_Particle.SetActive(false);
        Pick_Path.SetActive(false);
        HoldShip();
        Stage = LevelStage.Loading;
        StartRoutine(MoveLoaders());
    }

    /// <summary>Holds the ship at the drop point and starts the end sequence.</summary>
    public void DropPoint()
    {
        Drop_Particle.SetActive(false);
        Drop_Path.SetActive(false);
        HoldShip();
        Drop_Park?.SetActive(true);
        Stage = LevelStage.Ending;
        StartRoutine(LevelEnd());
    }

    private GameObject WalkerGroup()
    {
        var gm = GameManager.Instance;
        return Store.GetInt(StoredKeys.Mode) != 0 ? gm.PassangersA : gm.Loaders;
    }

    private static void HoldShip()
    {
        var gm = GameManager.Instance;
        gm.GoToChaseView();
        gm.rotation_camera.SetActive(true);
        gm.shipCamera.SetActive(false);
        gm.Player_Ship.GetComponent<BoatController>()!.Enabled = false;
        var body = gm.Player_Ship.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.UseGravity = false;
        gm.touchManager.GetComponent<Canvas>()!.Enabled = false;
        BoatController.mute = true;
    }

    private IEnumerator<Wait> MoveLoaders()
    {
        var group = WalkerGroup();
        yield return Wait.For(0f);
        group.GetChild(0).GetComponent<PassengersAI>()!.move = true;
        yield return Wait.For(WalkerInterval);
        group.GetChild(1).GetComponent<PassengersAI>()!.move = true;
        yield return Wait.For(WalkerInterval);
        group.GetChild(2).GetComponent<PassengersAI>()!.move = true;
        yield return Wait.For(ReleaseDelay);

        var gm = GameManager.Instance;
        gm.GoToChaseView();
        gm.Player_Ship.GetComponent<Rigidbody>()!.UseGravity = true;
        gm.Player_Ship.GetComponent<BoatController>()!.Enabled = true;
        gm.touchManager.GetComponent<Canvas>()!.Enabled = true;
        BoatController.mute = false;
        Drop_Path.SetActive(true);
        if (Drop_Target is not null)
        {
            Arrow.target = Drop_Target;
        }

        Stage = LevelStage.ToDrop;
    }

    private IEnumerator<Wait> LevelEnd()
    {
        var gm = GameManager.Instance;
        foreach (var win in (Transform[])[Win_1, Win_2, Win_3, Win_4])
        {
            Spawn(gm.Win_Particle_Prefab, win.Position, win.Rotation);
        }

        yield return Wait.For(EndDelay);
        gm.GoToChaseView();
        Stage = LevelStage.Complete;

        // The interface raises the completion on the hub once its win sound has played. Raising it here
        // too counted every completion twice and stored "FirstPlay" before the interface could show
        // the first-completion hint.
        GuiControler.Instance.LevelComplete();
    }
}

/// <summary>The states of one level's road, in order.</summary>
public enum LevelStage
{
    ToPick,
    Loading,
    ToDrop,
    Ending,
    Complete,
}
