using Felt.Engine;

namespace Framework
{
    /// <summary>
    /// Component singleton: the first T in the scene, else a new object "[T]" carrying one. Not kept
    /// across scene loads; after quitting starts, <see cref="Instance"/> is none.
    /// </summary>
    public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
    {
        private static readonly object Gate = new();
        private static T? _instance;
        // The world that began quitting: a world that follows in the same process (a reload, the next
        // test's session) makes its own instance again.
        private static World? _quitIn;

        public static bool Destroyed => !_instance;

        public static T? Instance
        {
            get
            {
                if (_quitIn != null && ReferenceEquals(_quitIn, (World.HasCurrent ? World.Current : null))) return null;
                lock (Gate)
                {
                    if (_instance) return _instance;
                    _instance = World.Current.FindFirst<T>();
                    if (!_instance)
                    {
                        var o = new SceneObject(typeof(T).Name);
                        _instance = o.AddComponent<T>();
                        o.Name = "[" + typeof(T).Name + "]";
                    }
                    return _instance;
                }
            }
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        protected override void OnQuit()
        {
            _instance = null;
            _quitIn = World.HasCurrent ? World.Current : null;
        }

        /// <summary>Back to the state at load (tests).</summary>
        internal static void ResetForTests()
        {
            _instance = null;
            _quitIn = null;
        }
    }

    /// <summary>Component singleton on its own kept-alive root object.</summary>
    public abstract class DontDestroyMonoSingleton<T> : Behaviour where T : DontDestroyMonoSingleton<T>
    {
        private static readonly object Gate = new();
        private static T? _instance;

        public static T Instance
        {
            get
            {
                lock (Gate)
                {
                    if (_instance) return _instance!;
                    var rootName = "[" + typeof(T).FullName + "]";
                    var root = World.Current.FindObject(rootName);
                    if (!root)
                    {
                        root = new SceneObject(rootName);
                        root.KeepAlive();
                    }
                    _instance = root!.AddComponent<T>();
                    root!.Name = "[" + typeof(T).Name + "]";
                    return _instance;
                }
            }
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}

namespace GameManager
{
    public enum UpdateMode
    {
        FIXED_UPDATE = 0,
        UPDATE = 1,
        LATE_UPDATE = 2,
    }

    /// <summary>
    /// Component singleton kept alive under the <see cref="SingletonParent"/>, with its per-frame
    /// work in the phase <see cref="updateMode"/> chooses. Once an instance is destroyed no new one is made.
    /// </summary>
    public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
    {
        private static T? _instance;
        private static readonly object _lock = new();
        // The world whose instance was destroyed: in it no new one is made, while a world that follows
        // in the same process (a reload, the next test's session) makes its own.
        private static World? _destroyedIn;

        private static bool applicationIsQuitting => _destroyedIn != null && ReferenceEquals(_destroyedIn, World.HasCurrent ? World.Current : null);

        public UpdateMode updateMode = UpdateMode.UPDATE;

        public static T? Instance
        {
            get
            {
                if (applicationIsQuitting)
                {
                    Framework.DDebug.LogWarning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                lock (_lock)
                {
                    if (_instance) return _instance;
                    _instance = World.Current.FindFirst<T>();
                    if (World.Current.Count<T>() > 1)
                    {
                        Framework.DDebug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (!_instance)
                    {
                        var singleton = new SceneObject("(Singleton) " + typeof(T).FullName);
                        _instance = singleton.AddComponent<T>();
                        singleton.KeepAlive();
                        // The parent is itself a singleton behaviour; it must not be parented under itself.
                        if (typeof(T) != typeof(SingletonParent))
                        {
                            var parent = SingletonParent.Instance;
                            if (parent) singleton.Transform.SetParent(parent!.Transform);
                        }
                        Framework.DDebug.Log("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + singleton + "' was created with DontDestroyOnLoad.");
                    }
                    else
                    {
                        Framework.DDebug.Log("[Singleton] Using instance already created: " + _instance!.Owner.Name);
                    }
                    return _instance;
                }
            }
        }

        public static void DestroySingleton()
        {
            var i = Instance;
            if (i) EngineObject.Destroy(i!.Owner);
        }

        /// <summary>Per-frame work, in the phase chosen by <see cref="updateMode"/>; the delta is that phase's.</summary>
        protected virtual void OnUpdate(float delta) { }

        protected sealed override void OnUpdate()
        {
            if (updateMode == UpdateMode.UPDATE) OnUpdate(GameTime.DeltaTime);
        }

        protected sealed override void OnLateUpdate()
        {
            if (updateMode == UpdateMode.LATE_UPDATE) OnUpdate(GameTime.DeltaTime);
        }

        protected sealed override void OnFixedStep()
        {
            if (updateMode == UpdateMode.FIXED_UPDATE) OnUpdate(GameTime.FixedDeltaTime);
        }

        public virtual void Release() => Framework.DDebug.Log("[Release] " + Owner.Name);

        protected override void OnDestroyed()
        {
            _instance = null;
            _destroyedIn = World.HasCurrent ? World.Current : null;
        }

        internal static void ResetForTests()
        {
            _instance = null;
            _destroyedIn = null;
        }
    }

    /// <summary>Parent of the singleton behaviours; at quit it tells each of them to release.</summary>
    public sealed class SingletonParent : SingletonBehaviour<SingletonParent>
    {
        protected override void OnQuit()
        {
            Framework.DDebug.LogWarning("ApplicationQuit");
            Owner.BroadcastMessage("Release");
        }
    }
}
