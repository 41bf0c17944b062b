namespace Tidewater.Engine.Scene;

/// <summary>
/// The scenes by load index, and loading: a load replaces the current scene at the end of the frame
/// in which it was asked for. Objects kept alive carry over; everything else the old scene made is
/// destroyed before the new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, (string Name, Action<GameRuntime> Build)> _scenes = new();
    private int? _pending;
    private int? _expected;
    private (int Index, List<GameObject> Roots)? _prepared;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Index of the loaded scene; -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName => ActiveIndex >= 0 && _scenes.TryGetValue(ActiveIndex, out var s) ? s.Name : "";

    public int? PendingIndex => _pending;

    /// <summary>Raised after a scene is built, with its index; its objects are created and enabled,
    /// not yet started.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int index, string name, Action<GameRuntime> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (!_scenes.TryAdd(index, (name, build)))
        {
            throw new InvalidOperationException($"Scene index {index} is already registered as '{_scenes[index].Name}'.");
        }
    }

    public bool IsRegistered(int index) => _scenes.ContainsKey(index);

    public int IndexOf(string name)
    {
        foreach (var (index, scene) in _scenes)
        {
            if (scene.Name == name)
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>Asks for the scene to replace the current one at the end of this frame. An unknown
    /// index is refused with an error in the log; the current scene stays.</summary>
    public void Load(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            _runtime.Log.Write(Platform.LogLevel.Error, $"No scene is registered at index {index}; staying in '{ActiveName}'.");
            return;
        }

        _pending = index;
    }

    public void Load(string name) => Load(IndexOf(name) is var i and >= 0 ? i : int.MinValue);

    /// <summary>Says which scene a load asked for ahead of time will bring (a loader's wait), so that
    /// the host may build it during the wait with <see cref="PrepareExpected"/>.</summary>
    public void Expect(int index)
    {
        _expected = _scenes.ContainsKey(index) ? index : null;
        if (_prepared is { } p && p.Index != _expected)
        {
            _prepared = null;
        }
    }

    /// <summary>
    /// PERF: builds the expected scene now, with its roots kept aside and detached: nothing of it
    /// runs, draws or is found (except by its own build) until it loads, when its roots are added
    /// in the order it made them, as a build after the unload would; the switch then only brings
    /// them to life. Returns false when no scene is expected or it is built already. The host calls
    /// it between frames, while the current scene waits (the splash's 6 s).
    /// </summary>
    public bool PrepareExpected()
    {
        if (_expected is not { } index || _prepared is not null || _runtime.Scene.IsStaging)
        {
            return false;
        }

        _runtime.Scene.BeginStaging();
        List<GameObject> roots;
        try
        {
            _scenes[index].Build(_runtime);
        }
        finally
        {
            roots = _runtime.Scene.EndStaging();
        }

        _prepared = (index, roots);
        return true;
    }

    /// <summary>Loads a scene at once; for start-up, before the first frame.</summary>
    public void LoadNow(int index)
    {
        Load(index);
        ProcessPending();
    }

    internal void ProcessPending()
    {
        if (_pending is not { } index)
        {
            return;
        }

        _pending = null;
        _expected = null;
        var prepared = _prepared;
        _prepared = null;
        _runtime.Scene.Unload();
        _runtime.Routines.Prune();
        ActiveIndex = index;
        if (prepared is { } p && p.Index == index)
        {
            foreach (var root in p.Roots)
            {
                _runtime.Scene.Add(root);
            }
        }
        else
        {
            _scenes[index].Build(_runtime);
        }

        SceneLoaded?.Invoke(index);
    }
}
