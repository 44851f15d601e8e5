using System.Reflection;

namespace Felt.Engine;

/// <summary>Everything a world is made from. Defaults give a headless world in a temporary data folder.</summary>
public sealed class WorldOptions
{
    public string AppName { get; init; } = "Felt";

    /// <summary>Writable data folder (preferences, device id, downloaded content).</summary>
    public string DataPath { get; init; } = Path.Combine(Path.GetTempPath(), "felt-data");

    /// <summary>Read-only folder of the content shipped with the app.</summary>
    public string PackagedContentPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The application's own data folder (where its "Assets" would sit in a development tree).</summary>
    public string ApplicationDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    public IDisplayBackend? Display { get; init; }
    public IAudioBackend? Audio { get; init; }

    /// <summary>
    /// The data folder's preference store being opened on a worker (<see cref="PreferenceStore.OpenInBackground"/>),
    /// started before the window so that the two overlap; the world takes it at its first use and closes it.
    /// Null opens the store on the main thread at first use.
    /// </summary>
    public Task<PreferenceStore>? OpeningPreferences { get; init; }

    /// <summary>
    /// The world closes <see cref="Display"/> and <see cref="Audio"/> when it is disposed, unless this is
    /// false: the caller then keeps them for a world that follows (a script author's reload keeps its window).
    /// </summary>
    public bool OwnsBackends { get; init; } = true;

    /// <summary>Real time source; a <see cref="FixedStepClock"/> makes runs repeatable.</summary>
    public IFrameClock? Clock { get; init; }

    /// <summary>Name of the system language, as a <see cref="SystemLanguage"/> member; null reads it from the OS.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>
    /// Run once the first scene has loaded, in order, before the methods found in <see cref="RunOnLoadAssemblies"/>;
    /// naming them here spares the start a scan of whole assemblies.
    /// </summary>
    public IReadOnlyList<Action> RunOnLoad { get; init; } = [];

    /// <summary>Assemblies searched for <see cref="RunOnLoadAttribute"/> methods.</summary>
    public IReadOnlyList<Assembly> RunOnLoadAssemblies { get; init; } = [];

    /// <summary>Opens a URL with the system; null uses the desktop opener.</summary>
    public Action<string>? UrlOpener { get; init; }

    /// <summary>Forces the reported reachability (tests, offline runs); null probes the network interfaces.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Name of the scene that is loaded when the world is made; objects made before the first frame live in it.</summary>
    public string FirstSceneName { get; init; } = "Main";

    public Color32 ClearColor { get; init; } = new(0, 0, 0);
}
