using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Time;

namespace Tidewater.Engine.Scene;

/// <summary>
/// Something attached to a scene object. Lifecycle, in order:
/// created → enabled → started (behaviours only, once, before the first frame step) →
/// physics step / frame step / late step … → disabled → destroyed.
/// <list type="bullet">
/// <item>Nothing is called while the object is not active in the hierarchy; "created" waits for the
/// object's first activation, and runs inside the spawn call when the object is spawned active.</item>
/// <item>Deactivating the object disables its components (OnDisabled); reactivating enables them again.</item>
/// <item>Changing <see cref="Enabled"/> takes effect at once, inside any callback.</item>
/// <item>Destroying calls OnDisabled (if enabled) then OnDestroyed (if created).</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The object, or null while the component is attached to none.</summary>
    internal GameObject? AttachedObject => _gameObject;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>The runtime of the live scene this component is in. Throws on a template not yet spawned.</summary>
    public GameRuntime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is not in a live scene.");

    public GameClock Time => Runtime.Clock;

    public IKeyValueStore Store => Runtime.Store;

    public ILog Log => Runtime.Log;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsCreated && !IsDestroyed && GameObject.ActiveInHierarchy)
            {
                if (value)
                {
                    Runtime.EnableComponent(this);
                }
                else
                {
                    Runtime.DisableComponent(this);
                }
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy of a live scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsLiveEnabled;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    /// <summary>True between OnEnabled and OnDisabled.</summary>
    internal bool IsLiveEnabled { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    // The hooks are protected so game code overrides them the same way in every assembly; the runtime
    // calls them through these.
    internal void CallCreated() => OnCreated();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
