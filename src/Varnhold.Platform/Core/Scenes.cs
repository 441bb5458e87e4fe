namespace Varnhold.Platform;

/// <summary>A scene load in progress. Progress climbs to 0.9 and holds there until activation is allowed.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal int FramesElapsed;
    internal SceneLoadOperation(string name) { SceneName = name; }
    public string SceneName { get; }
    /// <summary>0 to 0.9 while loading or held, 1 once the scene is switched in.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false the loaded scene waits at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
}

/// <summary>Scenes registered by name and built by code; one scene is loaded at a time, survivors stay.</summary>
public sealed class SceneManager
{
    readonly Engine _engine;
    readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> _pending = new();

    internal SceneManager(Engine engine) { _engine = engine; }

    /// <summary>Frames a background load takes before it reaches 0.9.</summary>
    public int LoadFrames { get; set; } = 3;

    public string ActiveSceneName { get; private set; } = "";
    public int LoadCount { get; private set; }

    public void Register(string name, Action<Engine> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name)
    {
        var op = LoadSceneAsync(name);
        op.AllowSceneActivation = true;
        if (!op.Failed) op.FramesElapsed = LoadFrames; // nothing to wait for
        return op;
    }

    /// <summary>Starts loading in the background; set AllowSceneActivation false to hold it at 0.9.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!RequireRegistered(name))
        {
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation ReloadActiveScene() => LoadScene(ActiveSceneName);

    public bool IsLoading => _pending.Count > 0;

    /// <summary>End of frame: advance the first pending load and switch when it may.</summary>
    internal void Advance()
    {
        if (_pending.Count == 0) return;
        var op = _pending[0];
        if (op.FramesElapsed < LoadFrames) op.FramesElapsed++;
        op.Progress = 0.9f * Math.Min(1f, op.FramesElapsed / (float)Math.Max(1, LoadFrames));
        if (op.FramesElapsed < LoadFrames || !op.AllowSceneActivation) return;
        _pending.RemoveAt(0);
        Switch(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
    }

    /// <summary>Builds a scene immediately (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        if (RequireRegistered(name)) Switch(name);
    }

    bool RequireRegistered(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
        return false;
    }

    void Switch(string name)
    {
        _engine.UnloadSceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        _engine.BuildInBatch(() => _builders[name](_engine));
        _engine.NotifySceneLoaded(name);
        if (_engine.CollectAfterSceneLoads) GC.Collect();
    }
}
