using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Felt.Formats.Scripts;
using Felt.Scripting.Clr;
using Felt.Scripting.Interop;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Felt.Scripting;

/// <summary>
/// One Lua interpreter with the CLR binding layer, owned by the thread that created it.
/// Scripts are loaded only as source text, through the host's module loaders; per-frame calls go
/// through <see cref="ScriptFunction"/> bindings that allocate nothing.
/// </summary>
public sealed unsafe class ScriptEnvironment : IDisposable
{
    private const int MultipleResults = -1;

    /// <summary>Each tick counts as this much allocation: the collector steps when its own pacing says so.</summary>
    private const int TickStepKilobytes = 1;

    private static readonly IntPtr DescribeErrorFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DescribeError;
    private static readonly IntPtr SearchModuleFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SearchModule;

    private readonly NLua.Lua _lua;
    private readonly NLuaInternals _nlua;
    private readonly GCHandle _self;
    private readonly int _ownerThread;
    private readonly List<IScriptBinding> _bindings = [];
    private readonly List<ScriptModuleLoader> _loaders = [];
    private readonly int _resolvePathRef;
    private readonly int _addSearcherRef;
    private byte[]? _scriptKey;
    private bool _disposed;
    private int _callDepth;
    private readonly IntPtr _baseHandler;

    /// <summary>Stack slot of the traceback handler kept at the bottom of the stack.</summary>
    internal const int BaseHandlerIndex = 1;

    /// <summary>Stack height between host calls: the kept handler.</summary>
    internal const int BaseStackHeight = 1;

    public ScriptEnvironment(ScriptEnvironmentOptions? options = null)
    {
        options ??= new ScriptEnvironmentOptions();
        IsDevelopment = options.DevelopmentMode;
        _ownerThread = Environment.CurrentManagedThreadId;
        _lua = new NLua.Lua();
        _self = GCHandle.Alloc(this);
        try
        {
            State = _lua.State;
            // KeraLua's default is ASCII; scripts and the host exchange UTF-8 text.
            State.Encoding = Encoding.UTF8;
            _nlua = new NLuaInternals(_lua);
            Marshal = new ClrMarshal(_nlua, this);
            Members = new ClrMemberBridge(this, Marshal);
            Namespaces = new ClrNamespaces(options.ExposedTypes, options.Bindings);
            Bindings = options.Bindings;

            PushFunction(State, DescribeErrorFunction);
            RunBootstrap(BootstrapChunks.Core, "felt.core", 1, 4);
            _addSearcherRef = State.Ref(LuaRegistry.Index);
            _resolvePathRef = State.Ref(LuaRegistry.Index);
            GetFieldRef = State.Ref(LuaRegistry.Index);
            TracebackRef = State.Ref(LuaRegistry.Index);

            InstallClrBridge();
            PushFunction(State, ClrNamespaces.ResolveFunction);
            RunBootstrap(BootstrapChunks.CsTable, "felt.cs", 1, 0);

            // The handler stays in the bottom slot for the environment's life, so that host calls made
            // outside any script call need not push it each time.
            Handle = State.Handle;
            State.SetTop(0);
            State.RawGetInteger(LuaRegistry.Index, TracebackRef);
            _baseHandler = State.ToPointer(BaseHandlerIndex);
        }
        catch
        {
            _lua.Dispose();
            _self.Free();
            throw;
        }
    }

    /// <summary>
    /// Makes and closes a throwaway environment with no scripts, on the calling thread, so that the one made
    /// later (on the main thread) finds the interpreter's library loaded and the marshalling stubs it needs
    /// compiled: in a fresh process those cost the first environment about 8 ms. A failure here only loses
    /// the head start; the real environment meets the same failure and reports it.
    /// </summary>
    public static void Prepare(ScriptBindings? bindings = null)
    {
        try
        {
            using var environment = new ScriptEnvironment(new ScriptEnvironmentOptions { Bindings = bindings });
            environment.Namespaces.IsNamespace("");
        }
        catch (Exception)
        {
            // Nothing is lost but time.
        }
    }

    /// <summary>Plain-text script files are accepted (development builds only).</summary>
    public bool IsDevelopment { get; }

    public bool IsDisposed => _disposed;

    internal LuaState State { get; }

    /// <summary>
    /// CLR objects the scripts hold right now (one per live object userdata; each keeps its object
    /// alive): a count that keeps rising over a steady game is a leak through the script heap.
    /// </summary>
    public int HeldObjectCount => _nlua.Objects.Count;

    /// <summary>The native state, for the per-frame path.</summary>
    internal IntPtr Handle { get; }

    internal ClrMarshal Marshal { get; }

    internal NLuaInternals Translator => _nlua;

    internal ClrMemberBridge Members { get; }

    internal ClrNamespaces Namespaces { get; }

    internal ScriptBindings? Bindings { get; }

    /// <summary>Registry reference of the message handler that appends the Lua traceback.</summary>
    internal int TracebackRef { get; }

    /// <summary>Registry reference of <c>function(t, k) return t[k] end</c>, run protected: metamethods may raise.</summary>
    internal int GetFieldRef { get; }

    /// <summary>The key for encrypted script files: its UTF-8 bytes and its length in bits (128, AES-128).</summary>
    public void SetScriptKey(ReadOnlySpan<byte> key, int keyBits)
    {
        EnsureUsable();
        if (keyBits != ScriptFile.KeySize * 8)
            throw new ArgumentOutOfRangeException(nameof(keyBits), keyBits, "script files use 128-bit AES keys");
        if (key.Length * 8 != keyBits)
            throw new ArgumentException($"the key has {key.Length * 8} bits, not {keyBits}", nameof(key));
        _scriptKey = key.ToArray();
    }

    /// <summary>Adds a loader that <c>require</c> consults after package.preload and the loaders added before it.</summary>
    public void AddModuleLoader(ScriptModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        EnsureUsable();
        _loaders.Add(loader);
        int top = State.GetTop();
        EnterCall();
        try
        {
            State.RawGetInteger(LuaRegistry.Index, _addSearcherRef);
            PushFunction(State, SearchModuleFunction, _loaders.Count - 1);
            if (State.PCall(1, 0, 0) != LuaStatus.OK)
                throw TakeError(top);
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>Runs a chunk of source text under <paramref name="chunkName"/>; returns its results as NLua reads them.</summary>
    public object?[] Run(string source, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(source);
        EnsureUsable();
        int top = State.GetTop();
        EnterCall();
        try
        {
            State.RawGetInteger(LuaRegistry.Index, TracebackRef);
            if (State.LoadBuffer(Encoding.UTF8.GetBytes(source), chunkName, "t") != LuaStatus.OK
                || State.PCall(0, MultipleResults, top + 1) != LuaStatus.OK)
                throw TakeError(top);
            var results = new object?[State.GetTop() - top - 1];
            for (int i = 0; i < results.Length; i++)
                results[i] = Marshal.GetObject(State, top + 2 + i);
            State.SetTop(top);
            return results;
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>Binds the function at a dotted global path ("Main.Entry"); null when there is no function there.</summary>
    public ScriptFunction? BindFunction(string path)
    {
        if (!TryReferPath(path, LuaType.Function, out int reference))
            return null;
        var function = new ScriptFunction(this, path, reference);
        _bindings.Add(function);
        return function;
    }

    /// <summary>
    /// Binds the table at a dotted global path ("XFramework.TCPClient") as an implementation of
    /// <typeparamref name="T"/>: each operation calls the table's function of that name with the table first.
    /// Null when there is no table there. The result is also <see cref="IDisposable"/>.
    /// </summary>
    public T? BindTable<T>(string path) where T : class
    {
        // An interface the allow-list names has an implementation written at build time; others get a proxy.
        bool generated = Bindings?.HasTable<T>() == true;
        if (!generated)
            ScriptTableProxy.Check(typeof(T));
        if (!TryReferPath(path, LuaType.Table, out int reference))
            return null;
        var binding = new ScriptTableBinding(this, path, reference);
        _bindings.Add(binding);
        return generated ? Bindings!.CreateTable<T>(binding) : ScriptTableProxy.Create<T>(binding);
    }

    /// <summary>
    /// Per-frame upkeep: releases references whose CLR wrappers were finalized and advances the
    /// incremental collector by a little allocation debt (a collector step runs when that tips it over).
    /// </summary>
    public void Tick()
    {
        EnsureUsable();
        EnterCall();
        _nlua.ReleaseFinalizedReferences(State);
        State.GarbageCollector(LuaGC.Step, TickStepKilobytes);
        ExitCall();
    }

    /// <summary>A full collection of the script heap.</summary>
    public void FullCollect()
    {
        EnsureUsable();
        EnterCall();
        State.GarbageCollector(LuaGC.Collect, 0);
        ExitCall();
    }

    /// <summary>
    /// Closes the interpreter; every binding made from it fails with <see cref="ObjectDisposedException"/>
    /// from now on. Called from inside a script call, the close waits until the outermost call returns.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (IScriptBinding binding in _bindings)
            binding.Invalidate();
        _bindings.Clear();
        if (_callDepth == 0)
            Close();
    }

    /// <summary>
    /// Marks a host call into the interpreter (scripts may dispose the environment meanwhile). Every entry into
    /// the interpreter is marked: at depth 0 no Lua code runs and the stack is the kept handler alone.
    /// </summary>
    internal void EnterCall() => _callDepth++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ExitCall()
    {
        if (--_callDepth == 0 && _disposed)
            Close();
    }

    private void Close()
    {
        _callDepth = -1; // closed: no later ExitCall closes again
        _lua.Dispose();
        _self.Free();
    }

    /// <summary>
    /// Starts a per-frame host call: checks the environment, counts the call and returns the stack index of the
    /// traceback handler to call under, which is the kept bottom slot unless a host call is under way (then a
    /// script is running and index 1 is its call's own first slot) and then the handler pushed anew.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int EnterHotCall()
    {
        if (_disposed || Environment.CurrentManagedThreadId != _ownerThread)
            EnsureUsable();
        if (_callDepth++ == 0)
        {
            Debug.Assert(LuaStack.lua_topointer(Handle, BaseHandlerIndex) == _baseHandler, "an entry into the interpreter was not counted");
            return BaseHandlerIndex;
        }
        return PushHandler();
    }

    private int PushHandler()
    {
        int handler = LuaStack.lua_gettop(Handle) + 1;
        LuaStack.lua_rawgeti(Handle, (int)LuaRegistry.Index, TracebackRef);
        return handler;
    }

    /// <summary>Ends a call started by <see cref="EnterHotCall"/>; a failed call's error is thrown.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ExitHotCall(LuaStatus status, int handler)
    {
        if (status != LuaStatus.OK || handler != BaseHandlerIndex)
        {
            ExitHotCallSlow(status, handler);
            return;
        }
        // A call with no results leaves the stack as it found it.
        ExitCall();
    }

    private void ExitHotCallSlow(LuaStatus status, int handler)
    {
        if (status == LuaStatus.OK)
        {
            LuaStack.lua_settop(Handle, handler - 1);
            ExitCall();
            return;
        }
        ScriptException error = TakeError(handler == BaseHandlerIndex ? State.GetTop() - 1 : handler - 1);
        ExitCall();
        throw error;
    }

    internal void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the script environment is used from a thread other than the one that created it");
    }

    internal void Release(IScriptBinding binding, int reference)
    {
        if (_disposed || Environment.CurrentManagedThreadId != _ownerThread)
            return;
        State.Unref(LuaRegistry.Index, reference);
        _bindings.Remove(binding);
    }

    /// <summary>Reads the error message on top of the stack, restores the stack to <paramref name="top"/>.</summary>
    internal ScriptException TakeError(int top)
    {
        string message = State.ToString(-1, false) ?? $"(error object is a {State.TypeName(-1)} value)";
        State.SetTop(top);
        return new ScriptException(message);
    }

    /// <summary>Pushes a C function of this layer (or a generated one) with the environment and an id as its upvalues.</summary>
    internal void PushFunction(LuaState state, IntPtr function, long id = 0)
    {
        LuaStack.lua_pushlightuserdata(state.Handle, GCHandle.ToIntPtr(_self));
        LuaStack.lua_pushinteger(state.Handle, id);
        LuaStack.lua_pushcclosure(state.Handle, function, 2);
    }

    internal static ScriptEnvironment Owner(LuaState state) =>
        (ScriptEnvironment)GCHandle.FromIntPtr(state.ToUserData(LuaState.UpValueIndex(1))).Target!;

    internal static long ClosureId(LuaState state) => state.ToInteger(LuaState.UpValueIndex(2));

    /// <summary>A registry reference to the value at a dotted path when it is of the expected type.</summary>
    private bool TryReferPath(string path, LuaType expected, out int reference)
    {
        reference = 0;
        ArgumentException.ThrowIfNullOrEmpty(path);
        EnsureUsable();
        int top = State.GetTop();
        EnterCall();
        try
        {
            State.RawGetInteger(LuaRegistry.Index, TracebackRef);
            State.RawGetInteger(LuaRegistry.Index, _resolvePathRef);
            State.PushString(path);
            if (State.PCall(1, 1, top + 1) != LuaStatus.OK)
                throw TakeError(top);
            if (State.Type(-1) != expected)
            {
                State.SetTop(top);
                return false;
            }
            // Counted as well: making the reference allocates, and a collection it starts may run script finalizers.
            reference = State.Ref(LuaRegistry.Index);
            State.SetTop(top);
            return true;
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>
    /// Puts the bridge's index function where NLua builds per-type metatables from, takes NLua's metatable
    /// for System.Object (built now, with that function) as the template for all later ones, and hooks
    /// the type-reference metatable.
    /// </summary>
    private void InstallClrBridge()
    {
        State.PushString("luaNet_indexfunction");
        State.RawGet(LuaRegistry.Index);
        State.GetField(LuaRegistry.Index, "luaNet_class");
        PushFunction(State, ClrMemberBridge.ClassifyFunction);
        PushFunction(State, ClrMemberBridge.DescribeTypeFunction);
        PushFunction(State, DescribeErrorFunction);
        PushFunction(State, ClrMemberBridge.IndexGetFunction);
        PushFunction(State, ClrMemberBridge.IndexSetFunction);
        RunBootstrap(BootstrapChunks.ClrBridge, "felt.clr", 7, 2);
        State.PushString("luaNet_indexfunction");
        State.PushCopy(-3);
        State.RawSet(LuaRegistry.Index);
        _nlua.Push(State, new object());
        State.Pop(1);
        State.GetField(LuaRegistry.Index, typeof(object).AssemblyQualifiedName!);
        State.PushCopy((int)LuaRegistry.Index);
        if (State.PCall(2, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("felt.clr: " + State.ToString(-1, false));
        State.Pop(1);
    }

    private void RunBootstrap(string code, string name, int argumentCount, int resultCount)
    {
        if (State.LoadString(code, "=" + name) != LuaStatus.OK)
            throw new InvalidOperationException($"{name}: {State.ToString(-1, false)}");
        State.Insert(-(argumentCount + 1));
        if (State.PCall(argumentCount, resultCount, 0) != LuaStatus.OK)
            throw new InvalidOperationException($"{name}: {State.ToString(-1, false)}");
    }

    /// <summary>describe(error) -> text for a CLR exception raised through NLua, or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DescribeError(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        try
        {
            if (Owner(state).Marshal.GetObject(state, 1) is Exception error)
            {
                Exception cause = error.InnerException ?? error;
                string where = error is NLua.Exceptions.LuaScriptException { Source: { Length: > 0 } source } ? source : "";
                state.PushString(where + (cause == error ? error.Message : $"{cause.GetType().FullName}: {cause.Message}"));
                return 1;
            }
        }
        catch (Exception)
        {
            // Fall back to tostring in the handler.
        }
        state.PushNil();
        return 1;
    }

    /// <summary>searcher side: host(module) -> 1, source, name | 0, reason not found | 2, error message</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchModule(IntPtr pointer)
    {
        LuaState state = LuaState.FromIntPtr(pointer);
        string module = state.ToString(1, false) ?? "";
        try
        {
            return Owner(state).SearchModule(state, module, (int)ClosureId(state));
        }
        catch (Exception e)
        {
            state.PushInteger(2);
            state.PushString($"error loading module '{module}': {e.Message}");
            return 2;
        }
    }

    private int SearchModule(LuaState state, string module, int loaderIndex)
    {
        string name = module;
        byte[]? stored = _loaders[loaderIndex](ref name);
        if (string.IsNullOrEmpty(name))
            name = module;
        if (stored is null || stored.Length == 0)
        {
            state.PushInteger(0);
            state.PushString($"no module '{module}' in host loader {loaderIndex + 1}");
            return 2;
        }

        byte[] source;
        try
        {
            source = ReadSource(stored);
        }
        catch (InvalidDataException e)
        {
            string from = name == module ? "" : $" from '{name}'";
            state.PushInteger(2);
            state.PushString($"error loading module '{module}'{from}: {e.Message}");
            return 2;
        }
        state.PushInteger(1);
        state.PushBuffer(source);
        state.PushString(name);
        return 3;
    }

    private byte[] ReadSource(byte[] stored)
    {
        byte[] source;
        if (ScriptFile.HasHeader(stored))
        {
            if (_scriptKey is null)
                throw new InvalidDataException("the script file is encrypted and no script key was set");
            source = ScriptFile.Decrypt(stored, _scriptKey);
        }
        else if (!IsBytecode(stored) && !IsDevelopment)
        {
            throw new InvalidDataException("plain-text script files are accepted only in development mode");
        }
        else
        {
            source = stored.AsSpan().StartsWith("\uFEFF"u8) ? stored[3..] : stored;
        }
        if (IsBytecode(source))
            throw new InvalidDataException("precompiled Lua bytecode is refused; only source text is loaded");
        return source;
    }

    private static bool IsBytecode(ReadOnlySpan<byte> chunk) => chunk.StartsWith("\u001bLua"u8);
}
