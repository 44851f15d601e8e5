using System.Numerics;
using System.Reflection;
using Felt.Engine;
using Felt.Engine.Tweening;
using Felt.Engine.UI;

namespace XFramework;

/// <summary>
/// The allow-list of what scripts reach through the CS table, in one place: scripts arrive by download,
/// so anything not named here (the rest of the framework, the engine's files, bundles, network and
/// platform calls, the .NET library) stays out of their reach. Public types nested in a listed type come
/// with it. To make a type reachable, add it to <see cref="FrameworkTypes"/> (by name) or
/// <see cref="EngineTypes"/>; see docs/SCRIPTS.md.
/// </summary>
[Felt.Scripting.Clr.ScriptBindings]
public static partial class ScriptTypes
{
    /// <summary>
    /// Framework types by simple name (every public framework type of that name, whatever its namespace):
    /// the registered script-facing types, then what the game's own scripts use besides. A name that no
    /// type of this build carries is skipped.
    /// </summary>
    public static readonly string[] FrameworkTypes =
    [
        // host and call surfaces
        "XAdapter", "XTransformExtension", "XButtonExtension", "MessagerForQuickWrapper", "CallCSUtils", "EnumUtil", "XManager",
        // logging and crash reports
        "Log", "CallCSExceptionObserver", "ExceptionObserver",
        // start-up, settings, hall state
        "LoginManager", "ApplicationConfig", "GlobalManager", "HallConfig", "TimerManager",
        // network
        "CallCSTCPClient", "TCP", "ADDR", "CallCSHttp", "CallCSAsyncDownload", "WebRequest",
        // hot update
        "DTGENManager", "DTGENDownloadManager", "DTGENMergeManager", "DTGENUtil",
        // assets, pools, storage, preferences
        "ShellAssetBundleManager", "AssetBundleManager", "ResourceManagerBridge", "ObjectPoolLuaExtensions", "ResourceLoadAgency", "MemeryHold",
        "FileUtil", "CacheHelper", "PlayerPrefsUtil",
        // user interface
        "UIEventThrough", "OxStandaloneInputModule", "EventTriggerUtil", "SpecialButton", "WorldCancasScale", "KeyboardUtil",
        "LoopScrollExtend", "LoopScrollListDataSourceForHandler", "LoopScrollPrefabSourceMulti", "LoopMultiScrollEvent",
        "RoundCornerRawImage", "RawImageExtension", "GraphicExtension", "GuideMask",
        "AnimationEventUtil", "AnimatorOverrideControllerExtension", "GraduallyShow",
        "UnitConverter", "TransformExtension", "GameObjectExtension", "ComponentExtension", "RectTransformExtension",
        // audio and platform
        "CallCSAudioManager", "Unity2NativeInterface", "OsManager", "MemoryManager", "CallCSStatisticsManager", "FPSManager", "BiPoint",
        "FBManager", "SystemShareManager", "PushManager", "PayManager", "KelvoManager", "AIhelpService",
    ];

    /// <summary>Namespaces whose every public type is script-facing: presentation only.</summary>
    public static readonly string[] WholeNamespaces = ["Felt.Engine.UI", "Felt.Engine.Tweening", "Framework.UI", "SG"];

    /// <summary>Engine and runtime types: scene, components, maths, time, screen, assets, input, routines.</summary>
    public static readonly Type[] EngineTypes =
    [
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(Scene), typeof(SceneLoadMode),
        typeof(Template), typeof(GameTime), typeof(Display), typeof(App), typeof(DevicePlatform), typeof(SystemLanguage), typeof(DeviceInfo),
        typeof(NetworkReachability), typeof(EngineLog), typeof(LogKind), typeof(HttpHub), typeof(EngineRandom), typeof(Rotations),
        typeof(Color), typeof(Color32), typeof(RectF), typeof(RectInt), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(Sprite), typeof(SpriteAtlas), typeof(Texture), typeof(TextureFilter), typeof(TextureWrap), typeof(Material), typeof(Shader),
        typeof(AudioClip), typeof(TextAsset), typeof(DataAsset), typeof(AnimationClip), typeof(AnimationCurve), typeof(AnimationEvent),
        typeof(AnimatorController), typeof(AnimatorOverrideController), typeof(SpriteRenderer), typeof(MeshRenderer), typeof(TextRenderer),
        typeof(WorldCamera), typeof(FontStyle), typeof(TextAnchor), typeof(HorizontalOverflow), typeof(VerticalOverflow),
        typeof(UserInput), typeof(Key), typeof(PointerButton), typeof(TouchPhase), typeof(TouchPoint),
        typeof(Routine), typeof(Wait), typeof(WaitGameSeconds), typeof(WaitRealSeconds), typeof(PersistentEvent), typeof(PersistentListener),
        // animation, particles, sound
        typeof(Animator), typeof(AnimatorUpdateMode), typeof(ClipPlayer), typeof(ParticleSystem), typeof(ParticleSimulationSpace),
        typeof(ParticleStopAction), typeof(ParticleStopBehavior), typeof(ParticleShapeKind), typeof(ParticleBurst), typeof(ParticleValue),
        typeof(ParticleValueMode), typeof(ParticleColor), typeof(ParticleColorMode), typeof(Gradient), typeof(GradientColorKey),
        typeof(GradientAlphaKey), typeof(SoundSource), typeof(MixerGroup),
    ];

    /// <summary>The callback interfaces the host binds script tables as: implemented at build time, not by a proxy made at start.</summary>
    public static readonly Type[] ScriptTables =
    [
        typeof(Framework.NetWork.TCP.IQuickTCPClient), typeof(Framework.NetWork.Http.IQuickHttp), typeof(Framework.NetWork.Http.IQuickAsyncDownload),
        typeof(Framework.NetWork.Addr.IQuickAddrObserver), typeof(ICallQuickFunction),
    ];

    /// <summary>
    /// The listed types: the engine types, and the public top-level types of this assembly named in
    /// <see cref="FrameworkTypes"/> or lying, in this assembly or the engine's, in <see cref="WholeNamespaces"/>.
    /// Resolved from the lists at build time, by the generator that writes <c>Bindings</c>, so that the start
    /// does not scan the assemblies' types. The host does not load them: an environment given only
    /// <c>Bindings</c> reaches the same types by their build-time names and loads each when a script first does.
    /// </summary>
    public static IReadOnlyCollection<Type> Exposed => Loaded.Types;

    private static class Loaded
    {
        public static readonly IReadOnlyCollection<Type> Types = ListedTypes();
    }

    /// <summary>The exposed types with the public types nested in them, in a stable order (for the annotation files).</summary>
    public static IEnumerable<Type> PublicTypes() =>
        Exposed.SelectMany(WithNested).Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal);

    private static IEnumerable<Type> WithNested(Type type) =>
        type.GetNestedTypes(BindingFlags.Public).SelectMany(WithNested).Prepend(type);
}
