using System.Reflection;
using System.Runtime.CompilerServices;
using Tidewater.Engine;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Time;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;
using Tidewater.Game.Replays;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Missions;

/// <summary>
/// Compiles the code a level first runs part-way through (the pick-up, the loading, the drop, the level's
/// end and its panel) on a worker thread while the gameplay scene is built, so that those moments no
/// longer stop their frame for the compiler: about a hundred methods, several milliseconds at each. Only
/// when the code is compiled changes, not what it does; code the runtime already has (a ReadyToRun
/// build, a later level) is passed over at once.
/// </summary>
public static class LevelCodeAhead
{
    /// <summary>
    /// In the order a level first needs them: the pick-up (its trigger, the hold and its camera, the body
    /// taken out of the world), the loading, the drop, then the level's end and its panel. A type without
    /// names is taken whole (with its routines and lambdas); of a larger type only the methods named.
    /// A name that no longer exists is passed over (a test keeps the list honest for the game's own types;
    /// the runtime's queue may rename its insides, which costs only its first use).
    /// </summary>
    internal static readonly (Type Type, string[] Names)[] OneOffCode =
    [
        (typeof(PickPoint_Bool), []),
        (typeof(Level), []),
        (typeof(PhysicsWorld), ["HandleTriggerPair", "OwnerOf", "IsAxisAlignedBox", "AxisAlignedBoxOverlap", "RemoveCollider",
            "RemoveRigidbody", "Detach", "RemoveScenery", "ForgetPairsOf", "ForgetIgnoredPairsOf", "SyncSlow", "ScaleChanged", "Teleport"]),
        (typeof(HoldCamera), []),
        (typeof(GameManager), [nameof(GameManager.GoToChaseView), nameof(GameManager.Load_crate), nameof(GameManager.Load_Passangers),
            nameof(GameManager.OnLevelComplete), "SetEffectsLoop"]),
        (typeof(PassengersAI), []),
        (typeof(PassengerTarget), []),
        (typeof(DeliveryOrbit), []),
        (typeof(CrateLashing), []),
        (typeof(Rigidbody), ["get_" + nameof(Rigidbody.CenterOfMass), "get_" + nameof(Rigidbody.WorldCenterOfMass)]),
        (typeof(ShipHold), []),
        (typeof(DropPoint_Bool), []),
        (typeof(PackageDrop), []),
        (typeof(ShipDelivery), []),
        (typeof(Park_Boat), []),
        (typeof(CargoShipHorn), []),
        (typeof(DestroyAfter), []),
        (typeof(SceneGraph), [nameof(SceneGraph.Destroy)]),
        (typeof(GuiControler), [nameof(GuiControler.LevelComplete), "RateHull", "AddCoins", "ShowStars",
            "LevelCompleteWait", "Hint", "ShowsHints", "ShowPanel", nameof(GuiControler.LeaveInsideView)]),
        (typeof(EventManager), [nameof(EventManager.LevelComplete)]),
        (typeof(AnalyticsManager), [nameof(AnalyticsManager.OnLevelComplete), "EndRun"]),
        (typeof(UIManager), []),
        (typeof(PanelControl), []),
        (typeof(FocusScope), []),
        (typeof(WidgetSystem), ["AddScope"]),
        (typeof(SaveReplayButton), []),

        // What any of those reaches first: a routine's end (the scheduler's queue, and the behaviour
        // forgetting it), the first components switched off (the controls at the pick-up), the progress
        // written as one group.
        (typeof(PriorityQueue<Routine, (double, long)>), ["Dequeue", "RemoveRootNode", "MoveDownDefaultComparer"]),
        (typeof(Behaviour), ["ForgetRoutine"]),
        (typeof(GameRuntime), ["Unregister"]),
        (typeof(Collider), ["OnDisabled"]),
        (typeof(AudioSource), ["OnDisabled", nameof(AudioSource.Stop)]),
        (typeof(CameraShake), ["OnDisabled", nameof(CameraShake.StopShaking)]),
        (typeof(ParticleSystem), ["OnDisabled"]),
        (typeof(Canvas), ["OnDisabled"]),
        (typeof(WidgetSystem), ["Unregister"]),
        (typeof(BoatController), ["OnDisabled"]),
        (typeof(IKeyValueStore), [nameof(IKeyValueStore.BeginGroup)]),
        (typeof(StoredNumbers), [nameof(StoredNumbers.Add)]),
        (typeof(minordelay), []),
        .. EngineOneOffCode.ObjectRemoval,
    ];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static int _started;

    /// <summary>Methods the worker could not compile ahead (only the worker writes it).</summary>
    private static int _skipped;

    /// <summary>
    /// Starts the worker, once per process (compiled code stays for the process's life); the caller's own
    /// one-off types are taken whole after the game's. Returns at once.
    /// </summary>
    public static void Start(ILog log, params Type[] more)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        var worker = new Thread(() => Run(log, more)) { IsBackground = true, Name = "Level code ahead" };
        worker.Start();
    }

    /// <summary>Compiling ahead only saves time: a fault here must never end the game, so it is logged
    /// and the rest compiles at first use, as it would have.</summary>
    internal static void Run(ILog log, Type[] more)
    {
        _skipped = 0;
        try
        {
            PrepareAll(log, more);
        }
        catch (Exception e)
        {
            log.Warning($"Compiling the level's code ahead stopped; the rest compiles when first used: {e}");
        }

        if (_skipped > 0)
        {
            log.Info($"Compiling the level's code ahead left {_skipped} methods to their first use.");
        }
    }

    /// <summary>The methods <see cref="OneOffCode"/> names, with their local functions (all of a type's when it names none).</summary>
    internal static IEnumerable<MethodInfo> Methods(Type type, string[] names) =>
        type.GetMethods(Declared).Where(m => names.Length == 0 || names.Contains(m.Name) || names.Any(n => IsLocalFunctionOf(m, n)));

    // The compiler names a local function <Outer>g__Inner|..., a static method beside its outer one.
    private static bool IsLocalFunctionOf(MethodInfo m, string outer) =>
        m.Name.StartsWith('<') && m.Name.AsSpan(1).StartsWith(outer, StringComparison.Ordinal) && m.Name.AsSpan(1 + outer.Length).StartsWith(">g__", StringComparison.Ordinal);

    private static void PrepareAll(ILog log, Type[] more)
    {
        foreach (var (type, names) in OneOffCode)
        {
            PrepareReadable(log, type, names);
        }

        foreach (var type in more)
        {
            PrepareReadable(log, type, []);
        }
    }

    /// <summary>A type that can't be read (an assembly missing from this install) leaves only itself to
    /// its first use, not the types after it.</summary>
    private static void PrepareReadable(ILog log, Type type, string[] names)
    {
        try
        {
            Prepare(type, names);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Compiling {type.Name} ahead stopped; the rest of it compiles when first used: {e}");
        }
    }

    private static void Prepare(Type type, string[] names)
    {
        if (type.ContainsGenericParameters)
        {
            return;
        }

        foreach (var method in Methods(type, names))
        {
            if (method.IsAbstract || method.ContainsGenericParameters
                || (method.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL)
            {
                continue;
            }

            try
            {
                // A method never reached may have no entry point yet, and the runtime prepares only one
                // that has: asking for its address makes one (and compiles nothing).
                _ = method.MethodHandle.GetFunctionPointer();
                RuntimeHelpers.PrepareMethod(method.MethodHandle);

                // A routine's body is its state machine's.
                if (method.GetCustomAttribute<StateMachineAttribute>() is { } machine)
                {
                    Prepare(machine.StateMachineType, []);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One the runtime cannot prepare on its own (a missing assembly, a type that can't load)
                // compiles at first use, as before.
                _skipped++;
            }
        }

        if (names.Length > 0)
        {
            return;
        }

        // Lambdas live on a nested class of the compiler's.
        foreach (var nested in type.GetNestedTypes(BindingFlags.NonPublic))
        {
            if (nested.Name.StartsWith("<>c", StringComparison.Ordinal) && nested.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                Prepare(nested, []);
            }
        }
    }
}
