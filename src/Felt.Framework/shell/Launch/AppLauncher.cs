using Felt.Engine;
using Framework.Managers;

namespace Framework;

/// <summary>The engine's entry into the framework, once the first scene has loaded.</summary>
public static class AppLauncher
{
    [RunOnLoad]
    public static void OnAppLaunch()
    {
        FrameworkConfig.uuid = ApplicationConfig.uuid;
        // Adding the launcher runs its whole initialisation before the next line.
        GameObjectAdder.AddDontDestroyObj<Launcher>();
        GameObjectAdder.AddDontDestroyObj<Native2UnityInterface>();
        GameObjectAdder.AddDontDestroyObj<TaskManager>();
    }
}

/// <summary>Owns the kept-alive root object "Launcher" that carries the shell's long-lived components, each at most once.</summary>
public static class GameObjectAdder
{
    public const string RootName = "Launcher";

    private static SceneObject? _dontDestroyRoot;

    public static SceneObject? dontDestroyRoot => _dontDestroyRoot ? _dontDestroyRoot : null;

    public static T AddDontDestroyObj<T>() where T : Component
    {
        if (!_dontDestroyRoot)
        {
            _dontDestroyRoot = new SceneObject(RootName);
            _dontDestroyRoot.KeepAlive();
        }
        return _dontDestroyRoot!.GetComponent<T>() ?? _dontDestroyRoot.AddComponent<T>();
    }
}
