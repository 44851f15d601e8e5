using XFramework;

namespace Framework.NetWork;

/// <summary>
/// One script table that the host calls: bound by its global path after "Main.Entry", dropped with
/// the environment, and called under a guard. Each bridge names itself once (the bind operation and
/// the field word of its log lines, such as "InitQuickHttp" and "quickHttp"), so a missing
/// environment logs "{bind}_quickEvn_is_null", a missing table "{operation}_{field}_is_null" and a
/// failing handler "{operation}_error" with the failure. Main thread only; a call allocates nothing.
/// </summary>
internal sealed class QuickTable<T>(string path, string bindOperation, string fieldWord) where T : class
{
    private T? _table;

    public string Path { get; } = path;

    public bool IsBound => _table != null;

    public void Bind()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null)
        {
            DDebug.LogError(bindOperation + "_quickEvn_is_null");
            return;
        }
        _table = env.BindTable<T>(Path);
        if (_table is null) DDebug.LogError(bindOperation + "_" + fieldWord + "_is_null");
    }

    /// <summary>Binds a table without a script environment (benchmarks drive the framework headless).</summary>
    public void Bind(T? table) => _table = table;

    public void Dispose()
    {
        (_table as IDisposable)?.Dispose();
        _table = null;
    }

    /// <summary>
    /// Runs <paramref name="call"/> (a static lambda) on the table; with <paramref name="logStartEnd"/>
    /// the call is framed by "{operation} Start" and "{operation} End" lines.
    /// </summary>
    public void Call<TArgs>(string operation, TArgs args, Action<T, TArgs> call, bool logStartEnd = false)
    {
        var table = _table;
        if (table is null)
        {
            DDebug.LogError(operation + "_" + fieldWord + "_is_null");
            return;
        }
        if (logStartEnd) DDebug.Log(operation + " Start");
        try
        {
            call(table, args);
        }
#pragma warning disable CA1031 // a failing script handler is logged, never passed on
        catch (Exception e)
#pragma warning restore CA1031
        {
            DDebug.LogErrorByException(operation + "_error", e);
            return;
        }
        if (logStartEnd) DDebug.Log(operation + " End");
    }
}
