using Felt.Engine;
using Framework;
using OnLoadComplete = GameManager.ResourceManager.OnLoadComplete;

namespace AssetBundles;

/// <summary>
/// The process-wide loader of bundles for the scripts' resource manager: the manifest, name to file
/// or address, one load per bundle with user counts, dependencies, variants, unloading with the
/// dependencies it pulled in. Asynchronous requests are swept once per frame by the component;
/// everything runs on the main thread.
/// </summary>
public sealed partial class AssetBundleManager : Behaviour
{
    public const string LOADSTR = "Loading [{0}][{1}] from assetbundle [{2}] at realtime since startup [{3}]";
    public const string UNLOADSTR = "Unloading assetbundle reference [{0}], now ref count [{1}]";
    public const string UNLOADCOUNT = "Unloading assetbundle reference [{0}], now ref count [{1}] -1";
    // The engine's own texts for a damaged, an incompatible and a missing bundle file: one definition.
    public const string WRONG_FILE_ERROR_LOG = BundleFormat.DamagedHeaderText;
    public const string WRONG_VERSION_ERROR_LOG = BundleFormat.WrongVersionText;
    public const string NO_FILE_ERROR_LOG = BundleFormat.MissingFileText;
    public const string LoadBundleErrorEvent = "RESOURCE_MANAGER_LOAD_BUNDLE_ERROR_EVENT";
    public const string ManagerObjectName = "AssetBundleManager";
    private const string InitFirst = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    private static BundleManifest? m_AssetBundleManifest;
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = [];
    private static readonly Dictionary<string, BundleDownloadRequest> m_BundleDownloads = [];
    private static readonly Dictionary<string, BundleLoadRequest> m_CreatingAssetBundles = [];
    private static readonly Dictionary<string, string> m_ForceLoadPaths = [];
    private static readonly List<KeyValuePair<string, string>> m_ForceLoadPaths_Prefix = [];
    private static readonly List<string> _toLoadList = [];
    private static readonly Dictionary<string, string> m_DownloadingErrors = [];
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    private static readonly Dictionary<string, string[]> m_Dependencies = [];
    private static readonly Dictionary<string, int> m_LocalLoadingReferenceCount = [];
    private static readonly Dictionary<string, int> m_RemoteLoadingReferencedCount = [];
    private static readonly Dictionary<string, List<string>> m_AllAssetBundlesWithVariant = [];
    private static readonly Dictionary<string, List<OnLoadComplete>> m_CallbackStack = [];

    // Reused by the sweeps so a frame with nothing finished allocates nothing.
    private static readonly List<string> _finished = [];

    private static AssetBundleManager? _component;
    private static bool _listening;

    public static LoadMode loadMode { get; set; } = LoadMode.Local;
    public static LogMode logMode { get; set; } = LogMode.All;
    public static string BaseDownloadingURL { get; set; } = string.Empty;
    public static string BaseLocalURL { get; set; } = string.Empty;
    public static string[] ActiveVariants { get; set; } = [];
    public static bool IsInited { get; private set; }

    /// <summary>The manifest; setting it unloads the previous manifest bundle and rebuilds the variant table.</summary>
    public static BundleManifest? AssetBundleManifestObject
    {
        get => m_AssetBundleManifest;
        set
        {
            if (m_AssetBundleManifest is not null) UnloadAssetBundle(Utility.GetPlatformName());
            m_AssetBundleManifest = value;
            Log(LogType.Info, "Set asset bundle manifest : " + (value is not null ? "success" : "fail"));
            if (value is not null) RebuildVariants(value);
        }
    }

    internal static int InProgressCount => m_InProgressOperations.Count;

    public static void Log(LogType logType, string text)
    {
        if (logType == LogType.Error) DDebug.LogError("[AssetBundleManagerError] " + text);
        else DDebug.Log("[AssetBundleManager] " + text);
    }
}
