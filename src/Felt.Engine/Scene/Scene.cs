namespace Felt.Engine;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => Roots.Count;

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(Roots);

    public override string ToString() => Name;
}

public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene first; kept-alive objects stay.</summary>
    Single,
    Additive,
}

/// <summary>The loaded scenes of a world, the active one (where new objects go) and the kept-alive scene.</summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly List<Scene> _loaded = [];
    private int _nextHandle = 1;

    internal SceneRegistry(World world, string firstScene)
    {
        _world = world;
        KeptAlive = new Scene("KeptAlive", 0);
        Active = new Scene(firstScene, _nextHandle++);
        _loaded.Add(Active);
    }

    internal void AnnounceFirst() => Loaded?.Invoke(Active, SceneLoadMode.Single);

    /// <summary>Holds the roots that survive single-mode loads; not counted among the loaded scenes.</summary>
    public Scene KeptAlive { get; }

    public Scene Active { get; private set; }

    public int LoadedCount => _loaded.Count;
    public Scene GetLoaded(int index) => _loaded[index];

    public event Action<Scene, SceneLoadMode>? Loaded;
    public event Action<Scene>? Unloaded;
    public event Action<Scene, Scene>? ActiveChanged;

    public Scene? Find(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>Creates an empty scene. In single mode every other loaded scene is unloaded first.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single, Action<Scene>? populate = null)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s, keepActive: true);
        }
        var scene = new Scene(name, _nextHandle++);
        _loaded.Add(scene);
        var wasActive = Active;
        if (mode == SceneLoadMode.Single || !wasActive.IsLoaded) SetActive(scene);
        populate?.Invoke(scene);
        Loaded?.Invoke(scene, mode);
        return scene;
    }

    public void Unload(Scene scene) => Unload(scene, keepActive: false);

    private void Unload(Scene scene, bool keepActive)
    {
        if (!scene.IsLoaded || scene == KeptAlive) return;
        foreach (var root in scene.Roots.ToArray()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (Active == scene && !keepActive && _loaded.Count > 0) SetActive(_loaded[0]);
        Unloaded?.Invoke(scene);
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeptAlive) return false;
        if (Active == scene) return true;
        var old = Active;
        Active = scene;
        ActiveChanged?.Invoke(old, scene);
        return true;
    }

    public bool IsLoaded(string name) => Find(name) is not null;

    /// <summary>
    /// Loads a scene stored in a loaded bundle, in the background. Progress stops at 0.9 while
    /// <see cref="SceneLoadRequest.AllowActivation"/> is false; once allowed, the scene's objects are
    /// made at a frame start, the loaded event fires and the request completes.
    /// </summary>
    public SceneLoadRequest LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        _world.Service<SceneLoads>().Start(name ?? string.Empty, mode);

    /// <summary>Unloads a loaded scene at the next frame start; the request's error says why when there is none of that name.</summary>
    public SceneUnloadRequest UnloadAsync(string name)
    {
        var request = new SceneUnloadRequest(name ?? string.Empty);
        _world.Service<LoadQueue>().Later(() =>
        {
            var scene = Find(request.SceneName);
            if (scene is null) request.Fail("Scene '" + request.SceneName + "' is not loaded");
            else
            {
                Unload(scene);
                request.Done();
            }
        });
        return request;
    }

    public SceneUnloadRequest UnloadAsync(Scene scene) => UnloadAsync(scene.Name);

    /// <summary>The loaded scenes and, last, the kept-alive one: indexes 0 .. <see cref="CountWithKeptAlive"/> - 1, no allocation.</summary>
    internal int CountWithKeptAlive => _loaded.Count + 1;

    internal Scene WithKeptAliveAt(int index) => index < _loaded.Count ? _loaded[index] : KeptAlive;
}

/// <summary>A scene being loaded from a bundle.</summary>
public sealed class SceneLoadRequest : AsyncRequest
{
    private float _progress;

    internal SceneLoadRequest(string name, SceneLoadMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }

    /// <summary>While false the loaded data waits (progress 0.9) and the scene is not made.</summary>
    public bool AllowActivation { get; set; } = true;

    public override float Progress => IsDone ? 1f : _progress;

    /// <summary>The scene once made; null after a failure.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Empty unless the load failed.</summary>
    public string Error { get; private set; } = string.Empty;

    internal Bundle? Source;
    internal int Entry;
    internal PreparedEntry? Data;
    // What the scene refers to, read with it on the worker.
    internal List<ReadAheadPlan.Entry> Ahead = [];

    internal void SetProgress(float p) => _progress = p;

    internal void Finish(Scene scene)
    {
        Scene = scene;
        Complete();
    }

    internal void Fail(string error)
    {
        Error = error;
        EngineLog.Error(error);
        Complete();
    }
}

/// <summary>A scene being unloaded.</summary>
public sealed class SceneUnloadRequest : AsyncRequest
{
    internal SceneUnloadRequest(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>Empty unless there was nothing to unload.</summary>
    public string Error { get; private set; } = string.Empty;

    internal void Done() => Complete();

    internal void Fail(string error)
    {
        Error = error;
        EngineLog.Error(error);
        Complete();
    }
}

/// <summary>Scene loads in flight: data read on a worker, objects made on the main thread once activation is allowed, in request order.</summary>
internal sealed class SceneLoads : WorldService
{
    private readonly List<SceneLoadRequest> _waiting = [];

    public SceneLoadRequest Start(string name, SceneLoadMode mode)
    {
        var request = new SceneLoadRequest(name, mode);
        var queue = World.Service<LoadQueue>();
        foreach (var b in World.Service<BundleRegistry>().Loaded)
        {
            var entry = b.FindScene(name);
            if (entry < 0) continue;
            request.Source = b;
            request.Entry = entry;
            break;
        }
        var bundle = request.Source;
        if (bundle is null)
        {
            queue.Later(() => request.Fail("Scene '" + name + "' couldn't be loaded because it is not in a loaded bundle"));
            return request;
        }
        var file = bundle.File;
        var e = file.Entries[request.Entry];
        var plan = bundle.PlanReadAhead();
        _waiting.Add(request);
        queue.Enqueue(request, () =>
        {
            var scene = AssetDecoding.Prepare(e.Kind, e.Name, file.ReadEntry(e));
            return (scene, plan.Read(scene.Data));
        }, (result, error) =>
        {
            if (result is ValueTuple<PreparedEntry, List<ReadAheadPlan.Entry>> p)
            {
                request.Data = p.Item1;
                request.Ahead = p.Item2;
                request.SetProgress(0.9f);
            }
            else
            {
                _waiting.Remove(request);
                request.Fail("Scene '" + name + "' couldn't be loaded: " + (error?.Message ?? "no data"));
            }
        });
        return request;
    }

    public override void OnFrameStart()
    {
        // In request order: a load held back by its activation switch holds back the later ones.
        while (_waiting.Count > 0)
        {
            var r = _waiting[0];
            if (r.Data is null || !r.AllowActivation) return;
            _waiting.RemoveAt(0);
            Activate(r);
        }
    }

    private void Activate(SceneLoadRequest r)
    {
        if (!EngineObject.IsAlive(r.Source))
        {
            r.Fail("Scene '" + r.SceneName + "' couldn't be loaded because its bundle was unloaded");
            return;
        }
        Template layout;
        Bundle.TakeAhead(r.Ahead);
        try { layout = TemplateReader.Read(r.SceneName, r.Data!.Data, r.Source, manyRoots: true); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            r.Fail("Scene '" + r.SceneName + "' couldn't be loaded: " + e.Message);
            return;
        }
        finally { Bundle.DropAhead(r.Ahead); }
        var scene = World.Scenes.Load(r.SceneName, r.Mode, s => TemplateBuilder.Build(layout, World, s, null, keepWorldPosition: false, asCopy: false));
        r.Finish(scene);
    }
}
