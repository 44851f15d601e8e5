using BenchmarkDotNet.Attributes;
using Felt.Scripting;
using Felt.Scripting.Clr;
using KeraLua;

namespace Felt.Benchmarks.Scripting;

/// <summary>
/// Calls from scripts into C# through CS, the generated bindings beside the reflective path they stand in for,
/// and beside the reference: the same calls made to hand-written KeraLua C functions (a global function, and a
/// method found through a userdata's __index table). Each script loop makes 100 calls. Goal: within 2x of
/// the reference and 0 bytes per call.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBenchmarks
{
    private const string Loops = """
        local Target = CS.Felt.Benchmarks.Scripting.ScriptTarget
        local target = Target.Instance
        local add = Target.Add
        function CallStatic() for i = 1, 100 do add(i, 2) end end
        function CallInstance() for i = 1, 100 do target:Scale(i) end end
        function GetProperty() for i = 1, 100 do local v = target.Value end end
        function SetProperty() for i = 1, 100 do target.Value = i end end
        """;

    private ScriptEnvironment _generated = null!;
    private ScriptEnvironment _reflective = null!;
    private ScriptFunction _update = null!;
    private (ScriptFunction Static, ScriptFunction Instance, ScriptFunction Get, ScriptFunction Set) _gen, _refl;

    private Lua _bare = null!;
    private int _bareStatic, _bareInstance;

    [GlobalSetup]
    public void Setup()
    {
        _generated = Environment(generated: true);
        _generated.Run("Updater = { Update = function(deltaTime, unscaledDeltaTime) end }");
        _update = _generated.BindFunction("Updater.Update")!;
        _gen = Bind(_generated);
        _reflective = Environment(generated: false);
        _refl = Bind(_reflective);

        _bare = new Lua();
        BareReference.Register(_bare);
        _bare.DoString("""
            local target = newTarget()
            function CallStatic() for i = 1, 100 do add(i, 2) end end
            function CallInstance() for i = 1, 100 do target:Scale(i) end end
            """);
        _bareStatic = Ref("CallStatic");
        _bareInstance = Ref("CallInstance");
    }

    internal static ScriptEnvironment Environment(bool generated) => new(new ScriptEnvironmentOptions
    {
        ExposedTypes = [typeof(ScriptTarget)],
        Bindings = generated ? BenchmarkScriptTypes.Bindings : null,
    });

    private static (ScriptFunction, ScriptFunction, ScriptFunction, ScriptFunction) Bind(ScriptEnvironment env)
    {
        env.Run(Loops);
        return (env.BindFunction("CallStatic")!, env.BindFunction("CallInstance")!, env.BindFunction("GetProperty")!, env.BindFunction("SetProperty")!);
    }

    private int Ref(string global)
    {
        _bare.GetGlobal(global);
        return _bare.Ref(LuaRegistry.Index);
    }

    private void BareCall(int reference)
    {
        _bare.RawGetInteger(LuaRegistry.Index, reference);
        _bare.PCall(0, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _generated.Dispose();
        _reflective.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Description = "Updater.Update(dt, unscaled) into an empty function")]
    public void CallTwoFloats() => _update.Call(0.016f, 0.016f);

    [Benchmark(Description = "reference: KeraLua C function add(i, 2)", OperationsPerInvoke = 100)]
    public void BareStatic() => BareCall(_bareStatic);

    [Benchmark(Description = "static call through CS, generated", OperationsPerInvoke = 100)]
    public void CallStaticThroughCS() => _gen.Static.Call();

    [Benchmark(Description = "static call through CS, reflective", OperationsPerInvoke = 100)]
    public void CallStaticReflective() => _refl.Static.Call();

    [Benchmark(Description = "reference: KeraLua C method target:Scale(i) via __index table", OperationsPerInvoke = 100)]
    public void BareInstance() => BareCall(_bareInstance);

    [Benchmark(Description = "instance call through CS, generated", OperationsPerInvoke = 100)]
    public void CallInstanceThroughCS() => _gen.Instance.Call();

    [Benchmark(Description = "instance call through CS, reflective", OperationsPerInvoke = 100)]
    public void CallInstanceReflective() => _refl.Instance.Call();

    [Benchmark(Description = "property get through CS, generated", OperationsPerInvoke = 100)]
    public void GetPropertyThroughCS() => _gen.Get.Call();

    [Benchmark(Description = "property get through CS, reflective", OperationsPerInvoke = 100)]
    public void GetPropertyReflective() => _refl.Get.Call();

    [Benchmark(Description = "property set through CS, generated", OperationsPerInvoke = 100)]
    public void SetPropertyThroughCS() => _gen.Set.Call();

    [Benchmark(Description = "property set through CS, reflective", OperationsPerInvoke = 100)]
    public void SetPropertyReflective() => _refl.Set.Call();

    [Benchmark(Description = "environment tick (incremental collector step)")]
    public void Tick() => _generated.Tick();
}

/// <summary>
/// The first use of CS in a fresh environment with the shipped allow-list, and the first call of a member in
/// one that already resolved its type: each is measured over environments built beforehand, one use each.
/// Goal: the first call of a member under 5 us, the first CS use under 2 ms.
/// </summary>
[MemoryDiagnoser]
public class FirstUseBenchmarks
{
    private const int Environments = 50;

    /// <summary>One allow-list for every environment, as the host passes its one list to each (a restart builds no new tables).</summary>
    private static readonly Type[] Exposed = [.. XFramework.ScriptTypes.Exposed, typeof(ScriptTarget)];

    private readonly List<ScriptEnvironment> _environments = [];
    private readonly List<ScriptFunction> _calls = [];
    private readonly List<ScriptFunction> _instanceCalls = [];
    private readonly List<ScriptFunction> _repeatCalls = [];

    [Params(true, false)]
    public bool Generated { get; set; }

    private void Prepare(string source, string function, string? instanceFunction = null, string? repeatFunction = null)
    {
        Release();
        for (int i = 0; i < Environments; i++)
        {
            var env = new ScriptEnvironment(new ScriptEnvironmentOptions
            {
                ExposedTypes = Exposed,
                Bindings = Generated ? BenchmarkScriptTypes.Bindings : null,
            });
            env.Run(source);
            _environments.Add(env);
            _calls.Add(env.BindFunction(function)!);
            if (instanceFunction is not null)
                _instanceCalls.Add(env.BindFunction(instanceFunction)!);
            if (repeatFunction is not null)
                _repeatCalls.Add(env.BindFunction(repeatFunction)!);
        }
    }

    private void Release()
    {
        foreach (ScriptEnvironment env in _environments)
            env.Dispose();
        _environments.Clear();
        _calls.Clear();
        _instanceCalls.Clear();
        _repeatCalls.Clear();
    }

    [IterationSetup(Target = nameof(FirstCsUse))]
    public void PrepareFirstUse() => Prepare("function First() local t = CS.Felt.Benchmarks.Scripting.ScriptTarget return t.Add(1, 2) end", "First");

    // Each environment has made one static and one instance call already: what is measured is a member's own first call.
    [IterationSetup(Targets = [nameof(FirstStaticCall), nameof(FirstInstanceCall), nameof(RepeatStaticCall)])]
    public void PrepareFirstCall() => Prepare("""
        local Target = CS.Felt.Benchmarks.Scripting.ScriptTarget
        local target = Target.Instance
        Target.Add(1, 2)
        target:Scale(2)
        function First() return Target.Sub(1, 2) end
        function FirstInstance() return target:Half(2) end
        function Repeat() return Target.Add(1, 2) end
        """, "First", "FirstInstance", "Repeat");

    [IterationCleanup]
    public void Cleanup() => Release();

    [Benchmark(Description = "first CS use: resolve a type, call a static method", OperationsPerInvoke = Environments)]
    public void FirstCsUse()
    {
        foreach (ScriptFunction call in _calls)
            call.Call();
    }

    [Benchmark(Description = "first call of a static member (the type's second)", OperationsPerInvoke = Environments)]
    public void FirstStaticCall()
    {
        foreach (ScriptFunction call in _calls)
            call.Call();
    }

    [Benchmark(Description = "first call of an instance member (the type's second)", OperationsPerInvoke = Environments)]
    public void FirstInstanceCall()
    {
        foreach (ScriptFunction call in _instanceCalls)
            call.Call();
    }

    // The floor of the two above: the same host call into an environment just built, of a member already called there.
    [Benchmark(Description = "floor: a second call of a static member, same environments", OperationsPerInvoke = Environments)]
    public void RepeatStaticCall()
    {
        foreach (ScriptFunction call in _repeatCalls)
            call.Call();
    }
}

/// <summary>What the CS-call benchmarks call: one static and one instance method taking numbers, and a property.</summary>
public sealed class ScriptTarget
{
    public static ScriptTarget Instance { get; } = new();

    public double Value { get; set; }

    public static int Add(int a, int b) => a + b;

    public static int Sub(int a, int b) => a - b;

    public double Scale(double value) => value * 2;

    public double Half(double value) => value / 2;
}

/// <summary>The benchmarks' own allow-list, with bindings generated at build time as the framework's are.</summary>
[ScriptBindings]
internal static partial class BenchmarkScriptTypes
{
    public static readonly string[] FrameworkTypes = [];
    public static readonly string[] WholeNamespaces = [];
    public static readonly Type[] EngineTypes = [typeof(ScriptTarget)];
}

/// <summary>
/// The reference: what a hand-written binding does with KeraLua alone. add(a, b) reads two integers and
/// pushes one; a userdata whose metatable's __index table holds Scale(self, x), which doubles a number.
/// </summary>
internal static class BareReference
{
    private static readonly LuaFunction AddFunction = Add;
    private static readonly LuaFunction ScaleFunction = Scale;
    private static readonly LuaFunction NewTargetFunction = NewTarget;

    public static void Register(Lua lua)
    {
        lua.Register("add", AddFunction);
        lua.NewMetaTable("bench.target");
        lua.NewTable();
        lua.PushCFunction(ScaleFunction);
        lua.SetField(-2, "Scale");
        lua.SetField(-2, "__index");
        lua.Pop(1);
        lua.Register("newTarget", NewTargetFunction);
    }

    private static int Add(IntPtr pointer)
    {
        var lua = Lua.FromIntPtr(pointer);
        lua.PushInteger(lua.ToInteger(1) + lua.ToInteger(2));
        return 1;
    }

    private static int Scale(IntPtr pointer)
    {
        var lua = Lua.FromIntPtr(pointer);
        lua.CheckUserData(1, "bench.target");
        lua.PushNumber(lua.ToNumber(2) * 2);
        return 1;
    }

    private static int NewTarget(IntPtr pointer)
    {
        var lua = Lua.FromIntPtr(pointer);
        lua.NewUserData(8);
        lua.SetMetaTable("bench.target");
        return 1;
    }
}
