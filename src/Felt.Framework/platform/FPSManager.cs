using Felt.Engine;

namespace Framework.Managers;

/// <summary>
/// The frame-rate monitor scripts read. So far it exists on its kept-alive object and reports zero;
/// the sampling comes with the analytics work.
/// </summary>
public sealed class FPSManager : Behaviour
{
    private static FPSManager? _instance;

    public static FPSManager? Instance => _instance ? _instance : null;

    public float CurrentFPS { get; private set; }
    public float AverageFPS { get; private set; }
    public float MinFPS { get; private set; }
    public float MaxFPS { get; private set; }

    public static void CreateFPSManager()
    {
        if (_instance) return;
        var o = new SceneObject("[FPSManager]");
        o.KeepAlive();
        _instance = o.AddComponent<FPSManager>();
    }

    public void Initialize(int averageSamples, int timeToResetMinMaxFps)
    {
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
