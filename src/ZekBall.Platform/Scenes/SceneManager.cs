using ZekBall.Platform.Hosting;

namespace ZekBall.Platform.Scenes;

/// <summary>
/// Scenes registered by name (their build index is the order of registration), loaded by name or index.
/// A load replaces every loaded scene except the keep-alive scene. A load asked for during a frame takes effect
/// at the end of that frame, so no object is torn down under the code that is running; asked for between frames
/// (set-up, tests) it happens at once.
/// </summary>
public sealed class SceneManager
{
    public const string KeepAliveSceneName = "DontDestroyOnLoad";

    private readonly GameHost _host;
    private readonly List<(string Name, Action<Scene> Build)> _registered = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly Scene _keepAlive;
    private Scene? _active;
    private bool _loading;

    internal SceneManager(GameHost host)
    {
        _host = host;
        _keepAlive = new Scene(host, KeepAliveSceneName, -1) { IsLoaded = true };
    }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>The active scene. Before any load, an empty scene named "Untitled".</summary>
    public Scene ActiveScene => _active ??= CreateEmptyActive();

    public Scene KeepAliveScene => _keepAlive;

    public int RegisteredCount => _registered.Count;

    /// <summary>The loaded scenes: the active one, then the keep-alive scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            _ = ActiveScene;
            return _loaded;
        }
    }

    public void Register(string name, Action<Scene> build)
    {
        for (var i = 0; i < _registered.Count; i++)
        {
            if (_registered[i].Name == name)
            {
                _registered[i] = (name, build);
                return;
            }
        }

        _registered.Add((name, build));
    }

    public bool IsRegistered(string name) => IndexOf(name) >= 0;

    public string? NameOf(int buildIndex)
        => buildIndex >= 0 && buildIndex < _registered.Count ? _registered[buildIndex].Name : null;

    public SceneLoadOperation LoadScene(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name == null)
        {
            _host.Log.Warning("scene index " + buildIndex + " is not registered");
            var failed = new SceneLoadOperation("#" + buildIndex, 0);
            failed.IsDone = true;
            return failed;
        }

        return LoadScene(name);
    }

    public SceneLoadOperation LoadScene(string name)
    {
        var op = new SceneLoadOperation(name, 0);
        if (!IsRegistered(name))
        {
            _host.Log.Warning("scene '" + name + "' is not registered");
            op.IsDone = true;
            return op;
        }

        // A load asked for while another builds or tears down (from an Awake, an OnDestroy) follows it.
        if (_host.InFrame || _loading)
        {
            _pending.Add(op);
        }
        else
        {
            DoLoad(op);
        }

        return op;
    }

    /// <summary>Loads over a few frames, reporting progress; the scene becomes active once loaded.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, int frames = 6)
    {
        var op = new SceneLoadOperation(name, Math.Max(1, frames));
        if (!IsRegistered(name))
        {
            _host.Log.Warning("scene '" + name + "' is not registered");
            op.IsDone = true;
            return op;
        }

        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, int frames = 6)
        => LoadSceneAsync(NameOf(buildIndex) ?? "#" + buildIndex, frames);

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void KeepAlive(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == _keepAlive)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        root.Transform.MoveToScene(_keepAlive);
        _keepAlive.AddRoot(root);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        // Indexed, not enumerated: an enumerator through the read-only interface would be boxed on every search.
        var loaded = LoadedScenes;
        for (var s = 0; s < loaded.Count; s++)
        {
            var scene = loaded[s];
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> to <paramref name="results"/>: a caller that
    /// keeps its list searches without garbage.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        var loaded = LoadedScenes;
        for (var s = 0; s < loaded.Count; s++)
        {
            var roots = loaded[s].RootObjects;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>Finds an object by name among the roots of the loaded scenes and their children.</summary>
    public GameObject? Find(string name)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (obj.Name == name && obj.ActiveInHierarchy)
        {
            return obj;
        }

        foreach (var c in obj.Transform.Children)
        {
            var found = FindIn(c.GameObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Advances background loads and runs loads asked for during the frame. Called at frame end.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Only the first pending load runs per frame; a load replaces the scenes the others would have seen.
        var op = _pending[0];
        if (op.FramesToLoad > 0 && op.FramesDone < op.FramesToLoad)
        {
            op.FramesDone++;
            op.Progress = 0.9f * op.FramesDone / op.FramesToLoad;
            if (op.FramesDone < op.FramesToLoad)
            {
                return;
            }
        }

        _pending.RemoveAt(0);
        DoLoad(op);
    }

    internal void UnloadAll()
    {
        foreach (var scene in _loaded.ToArray())
        {
            Unload(scene);
        }

        Unload(_keepAlive);
        _loaded.Clear();
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _registered.Count; i++)
        {
            if (_registered[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private Scene CreateEmptyActive()
    {
        var scene = new Scene(_host, "Untitled", -1) { IsLoaded = true };
        _loaded.Clear();
        _loaded.Add(scene);
        _loaded.Add(_keepAlive);
        return scene;
    }

    private void DoLoad(SceneLoadOperation op)
    {
        Scene scene;
        _loading = true;
        try
        {
            scene = ReplaceScenes(op);
        }
        finally
        {
            _loading = false;
        }

        // A failing handler is the game's fault, not the load's: it is logged and the frame goes on.
        try
        {
            op.Complete(scene);
        }
        catch (Exception e)
        {
            _host.Log.Error("scene '" + scene.Name + "' load completion handler failed: " + e);
        }

        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _host.Log.Error("scene '" + scene.Name + "' loaded handler failed: " + e);
        }
    }

    private Scene ReplaceScenes(SceneLoadOperation op)
    {
        var index = IndexOf(op.SceneName);
        var (name, build) = _registered[index];

        foreach (var old in _loaded.ToArray())
        {
            if (old != _keepAlive)
            {
                Unload(old);
            }
        }

        var scene = new Scene(_host, name, index) { IsLoaded = true };
        _active = scene;
        _loaded.Clear();
        _loaded.Add(scene);
        _loaded.Add(_keepAlive);

        using (_host.Lifecycle.BeginBuild())
        {
            try
            {
                build(scene);
            }
            catch (Exception e)
            {
                _host.Log.Error("scene '" + name + "' failed to build: " + e);
            }
        }

        return scene;
    }

    private void Unload(Scene scene)
    {
        // Objects made by the hooks of the dying ones land in this scene too and go with it (a few rounds at most).
        for (var round = 0; round < 4 && scene.RootObjects.Count > 0; round++)
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                _host.DestroyImmediate(root);
            }
        }

        scene.IsLoaded = false;
        if (scene != _keepAlive)
        {
            try
            {
                SceneUnloaded?.Invoke(scene);
            }
            catch (Exception e)
            {
                _host.Log.Error("scene '" + scene.Name + "' unloaded handler failed: " + e);
            }
        }
    }
}
