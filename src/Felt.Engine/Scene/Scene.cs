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

    internal IEnumerable<Scene> AllWithKeptAlive()
    {
        foreach (var s in _loaded) yield return s;
        yield return KeptAlive;
    }
}
