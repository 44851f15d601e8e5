/*
 * Lets an event call two kinds of listener: stored ones, described by data and bound by
 * reflection, and delegates added in code. Invoke on an event first walks the stored list, where
 * PersistentListener finds a method on its target, remembers it and calls it with a fixed argument
 * or the event's own. It then runs an array copied from the added delegates, which is renewed only
 * when _dirty says the list has changed. The two event classes share this scheme and differ in
 * whether an argument is passed on.
 */
using System.Reflection;

namespace Felt.Engine;

/// <summary>
/// The choice decides both the parameter type that Resolve looks for and the field that Invoke
/// passes.
/// </summary>
public enum ListenerArgument : byte
{
    /// <summary>The method takes no argument, or (on a one-argument event) the event's own argument.</summary>
    None,
    Int,
    Float,
    String,
    Bool,
    Object,
}

/// <summary>A listener stored with its event: a target object or component, a method name and a fixed argument.</summary>
public sealed class PersistentListener
{
    /// <summary>
    /// A capture turns a target inside the copied tree into a slot, so the copy's listener calls
    /// the copy; a target outside the tree stays the same object.
    /// </summary>
    public EngineObject? Target;
    public string Method = string.Empty;
    public ListenerArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = string.Empty;
    public bool BoolArgument;
    public EngineObject? ObjectArgument;

    [NonSerialized] private MethodInfo? _method;
    /// <summary>
    /// The runtime type _method was looked up for. It is set even when the look-up fails, so a
    /// missing method is logged once for that type and not on each call.
    /// </summary>
    [NonSerialized] private Type? _resolvedFor;

    internal void Invoke(object? eventArgument, Type? eventArgumentType)
    {
        var target = Target;
        if (!EngineObject.IsAlive(target) || Method.Length == 0) return;
        var type = target!.GetType();
        if (_resolvedFor != type)
        {
            _method = Resolve(type, eventArgumentType);
            _resolvedFor = type;
            if (_method is null) EngineLog.Error("listener method '" + Method + "' not found on " + type.FullName, target);
        }
        if (_method is null) return;
        // A parameterless method gets no argument, whatever Argument says. With Argument Int and
        // IntArgument 5, a method taking an int receives 5, while a parameterless one of the same
        // name is called with nothing.
        object?[] args = _method.GetParameters().Length == 0 ? [] : [Argument switch
        {
            ListenerArgument.Int => IntArgument,
            ListenerArgument.Float => FloatArgument,
            ListenerArgument.String => StringArgument,
            ListenerArgument.Bool => BoolArgument,
            ListenerArgument.Object => EngineObject.IsAlive(ObjectArgument) ? ObjectArgument : null,
            _ => eventArgument,
        }];
        // Reflection wraps what the listener throws, so the inner exception is the one worth
        // logging. Catching it here lets the event go on to its next listener.
        try { _method.Invoke(target, args); }
        catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, target); }
    }

    /// <summary>
    /// Walks from the target's type up to its bases and takes the first one-parameter method that
    /// accepts the wanted type. A parameterless method is only the fallback, so a fitting overload
    /// in a base class beats a parameterless one in a derived class.
    /// </summary>
    private MethodInfo? Resolve(Type type, Type? eventArgumentType)
    {
        var wanted = Argument switch
        {
            ListenerArgument.Int => typeof(int),
            ListenerArgument.Float => typeof(float),
            ListenerArgument.String => typeof(string),
            ListenerArgument.Bool => typeof(bool),
            ListenerArgument.Object => typeof(EngineObject),
            _ => eventArgumentType,
        };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null;
        for (var t = type; t != null; t = t.BaseType)
        {
            // Going type by type with DeclaredOnly also finds private methods of base classes,
            // which a single query on the derived type would leave out.
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != Method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && wanted != null && ps[0].ParameterType.IsAssignableFrom(wanted)) return m;
                if (ps.Length == 0) none ??= m;
            }
        }
        return none;
    }
}

/// <summary>
/// An event with listeners stored in templates (a button's click handlers) and listeners added
/// in code. Stored ones run first, in order; an exception in one is logged and the next still runs.
/// </summary>
public class PersistentEvent
{
    /// <summary>
    /// The attribute is what gets this private field into templates; the fields below are marked
    /// NonSerialized and stay out of them.
    /// </summary>
    [StoredField("listeners")] private List<PersistentListener> _stored = [];
    [NonSerialized] private List<Action>? _added;
    [NonSerialized] private Action[] _snapshot = [];
    [NonSerialized] private bool _dirty;

    public int StoredCount => _stored.Count;
    public PersistentListener GetStored(int index) => _stored[index];
    public void AddStored(PersistentListener listener) => _stored.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_added ??= []).Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        // Removes one entry: a delegate added twice still runs once after a single removal. If
        // nothing matched, the snapshot stays valid.
        if (_added?.Remove(listener) != true) return;
        // The copy the last call ran over goes too: it would keep a removed listener (and what it captured) alive.
        _snapshot = [];
        _dirty = true;
    }

    /// <summary>Removes the listeners added in code; stored ones stay.</summary>
    public void RemoveAllListeners()
    {
        _added?.Clear();
        _snapshot = [];
        _dirty = true;
    }

    public void Invoke()
    {
        // Indexing rereads Count each time, so a listener that appends a stored one does not break
        // the loop, and the new one runs in this same pass.
        for (var i = 0; i < _stored.Count; i++) _stored[i].Invoke(null, null);
        if (_dirty)
        {
            _snapshot = _added is null ? [] : _added.ToArray();
            _dirty = false;
        }
        // Runs over an array, so delegates may add or remove listeners meanwhile. Such a change
        // takes effect at the next call, whereas one made by a stored listener above is already in
        // the snapshot.
        foreach (var a in _snapshot)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A <see cref="PersistentEvent"/> that passes one argument to its listeners.</summary>
public class PersistentEvent<T>
{
    [StoredField("listeners")] private List<PersistentListener> _stored = [];
    [NonSerialized] private List<Action<T>>? _added;
    [NonSerialized] private Action<T>[] _snapshot = [];
    [NonSerialized] private bool _dirty;

    public int StoredCount => _stored.Count;
    public PersistentListener GetStored(int index) => _stored[index];
    public void AddStored(PersistentListener listener) => _stored.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_added ??= []).Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_added?.Remove(listener) != true) return;
        _snapshot = [];
        _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _added?.Clear();
        _snapshot = [];
        _dirty = true;
    }

    public void Invoke(T argument)
    {
        // Passes typeof(T) and not the argument's runtime type, so the method can be resolved when
        // the argument is null. In a PersistentEvent<float>, a listener with Argument None
        // receives the event's value, and one with Float receives its own FloatArgument.
        for (var i = 0; i < _stored.Count; i++) _stored[i].Invoke(argument, typeof(T));
        if (_dirty)
        {
            _snapshot = _added is null ? [] : _added.ToArray();
            _dirty = false;
        }
        foreach (var a in _snapshot)
        {
            try { a(argument); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
