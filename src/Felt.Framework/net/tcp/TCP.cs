namespace Framework.NetWork.TCP;

/// <summary>
/// The game connection. So far only what the shell calls each frame, on resume and at quit; the
/// connection, its threads and its wire format come with the game connection work.
/// </summary>
public sealed class TCP : IUpdate
{
    private static TCP? _instance;
    private volatile bool _destroyed;

    private TCP() => UpdateManager.Add(this);

    /// <summary>The connection object, created on first use.</summary>
    public static TCP Instance => _instance ??= new TCP();

    /// <summary>Seconds the application last spent in the background (set by the shell on resume).</summary>
    public float BackgoundTime { get; set; }

    public bool IsDestroyed => _destroyed;

    /// <summary>The main-thread step, run by the shell on odd frames.</summary>
    public void Update()
    {
    }

    /// <summary>Final teardown at quit.</summary>
    public void Destroy() => _destroyed = true;

    /// <summary>Forgets the instance (tests start from a fresh process state).</summary>
    internal static void ResetForTests()
    {
        if (_instance != null) UpdateManager.Remove(_instance);
        _instance = null;
    }
}
