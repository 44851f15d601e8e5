/*
 * Two generic bases give each T its own lazily made instance, since static fields of a generic
 * class are separate for each closed type. Both read the field first without the lock and test it
 * again inside, so racing first callers get one object. The Framework variant can replace or drop
 * its instance; the GameManager one keeps it for the life of the process.
 */
using System.Reflection;

namespace Framework
{
    /// <summary>Plain-object singleton made on first use by T's non-public parameterless constructor.</summary>
    public abstract class Singleton<T> where T : Singleton<T>
    {
        private static readonly object Gate = new();
        private static T? _instance;

        public static T Instance
        {
            get
            {
                var i = _instance;
                if (i != null) return i;
                lock (Gate) return _instance ??= Make();
            }
        }

        /// <summary>Makes a new instance that replaces the old one.</summary>
        public static T Create()
        {
            lock (Gate) return _instance = Make();
        }

        /// <summary>
        /// References already handed out still point to the old object; the next Instance call
        /// makes a new one.
        /// </summary>
        public static void DestroyInstance()
        {
            lock (Gate) _instance = null;
        }

        /// <summary>
        /// Reflection lets T keep its constructor private; an exception thrown inside that
        /// constructor arrives wrapped in TargetInvocationException.
        /// </summary>
        private static T Make() =>
            (T)(typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                ?? throw new InvalidOperationException(typeof(T).FullName + " needs a parameterless constructor")).Invoke(null);
    }
}

namespace GameManager
{
    /// <summary>Plain-object singleton made on first use by T's public parameterless constructor.</summary>
    public abstract class Singleton<T> where T : Singleton<T>, new()
    {
        private static readonly object Gate = new();
        private static T? _instance;

        public static T Instance
        {
            get
            {
                var i = _instance;
                if (i != null) return i;
                lock (Gate) return _instance ??= new T();
            }
        }

        public virtual void Initialize() { }
        public virtual void Release() { }
    }
}
