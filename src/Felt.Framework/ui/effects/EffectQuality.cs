/*
 * Applies one process-wide quality level to particle systems. Setting
 * EffectQualityController.level raises a static event; each enabled controller answers by handing
 * the level to the EffectHolders below it, and each holder picks its config for that level and
 * writes it to its particle system. A controller enabled later reads the stored level first, so it
 * catches up with changes it missed. Controllers also play, stop and clear the active effects
 * below them, collecting these afresh on each call, while the holder list is found once and kept.
 */
using Felt.Engine;

namespace Framework.UI;

public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>Particle settings of one quality level.</summary>
[Serializable]
public sealed class ParticleConfig
{
    public bool enable = true;
    public int maxParticle = 1000;
    /// <summary>Emission rate over time.</summary>
    public float emationRate = 10f;
}

/// <summary>A particle system's settings per quality level, applied when the level changes.</summary>
public sealed class EffectHolder : Behaviour
{
    public ParticleSystem? particleComponent;
    public ParticleConfig highQualityConfig = new();
    public ParticleConfig mediumQualityConfig = new();
    public ParticleConfig lowQualityConfig = new();
    /// <summary>
    /// Null until the first SetQuality with a known level; until then Apply changes nothing.
    /// </summary>
    public ParticleConfig? currentQualityConfig;
    public bool alreadyInitialized;
    /// <summary>
    /// The group calls on the controller ignore ids of 0 and below, so a holder left at -1 matches
    /// no group.
    /// </summary>
    public int effectGroupId = -1;

    private ParticleSystem? System
    {
        get
        {
            if (!alreadyInitialized || particleComponent is null)
            {
                alreadyInitialized = true;
                particleComponent ??= GetComponent<ParticleSystem>();
            }
            // A destroyed component is reported as null, so callers need only one test.
            return particleComponent is not null && particleComponent ? particleComponent : null;
        }
    }

    /// <summary>Takes the config of <paramref name="level"/> (another value keeps the current one) and applies it.</summary>
    public void SetQuality(QualityLevel level)
    {
        currentQualityConfig = level switch
        {
            QualityLevel.Low => lowQualityConfig,
            QualityLevel.Medium => mediumQualityConfig,
            QualityLevel.High => highQualityConfig,
            _ => currentQualityConfig,
        };
        Apply();
    }

    private void Apply()
    {
        if (System is not { } ps || currentQualityConfig is not { } config) return;
        ps.Emission.Enabled = config.enable;
        ps.Emission.RateOverTime = ParticleValue.Constant(config.emationRate);
        ps.MaxParticles = config.maxParticle;
        // Enabling leaves playback as it is. Disabling also stops the system and clears it, since
        // switching emission off alone would leave live particles on screen.
        if (config.enable) return;
        ps.Stop();
        ps.Clear();
    }

    public void PlayEffect()
    {
        if (System is not { } ps) return;
        Owner.SetActive(true);
        ps.Play();
    }

    public void StopEffect()
    {
        if (System is not { } ps) return;
        ps.Stop();
        ps.Clear();
    }
}

/// <summary>
/// The process-wide particle quality and the switch on an effect's root: enabled controllers
/// apply the current level to the <see cref="EffectHolder"/>s below them and follow later changes.
/// </summary>
public sealed class EffectQualityController : Behaviour
{
    private static QualityLevel _level = QualityLevel.High;

    /// <summary>Called with the new level before it is stored.</summary>
    public static event Action<QualityLevel>? levelChangeEvent;

    public static QualityLevel level
    {
        get => _level;
        set
        {
            if (_level == value) return;
            levelChangeEvent?.Invoke(value);
            // Enabled controllers have already stored the value through SetQualityLevel; this line
            // keeps it when nobody is subscribed.
            _level = value;
        }
    }

    public List<EffectHolder>? m_holders;
    public int m_effectGroupId = -1;

    private readonly List<ParticleSystem> _systems = [];
    private readonly List<ClipPlayer> _players = [];

    /// <summary>
    /// Searched on first use, inactive children included, then cached: holders added later by other
    /// code are not picked up.
    /// </summary>
    private List<EffectHolder> Holders => m_holders ??= Owner.GetComponentsInChildren<EffectHolder>(includeInactive: true);

    protected override void OnEnabled()
    {
        SetQualityLevel(_level);
        // Subscribed only while enabled. The event is static, so without the matching removal in
        // OnDisabled it would keep calling, and holding on to, this controller.
        levelChangeEvent += SetQualityLevel;
    }

    protected override void OnDisabled() => levelChangeEvent -= SetQualityLevel;

    public void SetQualityLevel(QualityLevel level)
    {
        foreach (var h in Holders)
        {
            if (h is not null && h) h.SetQuality(level);
        }
        _level = level;
    }

    public void AddEffectHolderForAllChildren()
    {
        Collect();
        foreach (var ps in _systems)
        {
            // Systems that already have a holder are skipped, so repeated calls add no duplicates.
            // Holders is evaluated before AddComponent runs, so a first search here cannot find
            // the new holder and list it twice. The new holder gets its config at the next
            // SetQualityLevel.
            if (ps.GetComponent<EffectHolder>() is null) Holders.Add(ps.AddComponent<EffectHolder>());
        }
    }

    public void RemoveEffectHolderInAllChildren()
    {
        foreach (var h in Holders)
        {
            if (h is not null && h) EngineObject.DestroyNow(h);
        }
        // Leaves an empty list rather than null, so later calls do not search the children again.
        Holders.Clear();
    }

    public void PlayEffect()
    {
        Collect();
        foreach (var ps in _systems) ps.Play();
        foreach (var p in _players) PlayFirst(p);
    }

    public void StopEffect()
    {
        Collect();
        foreach (var ps in _systems) ps.Stop();
        foreach (var p in _players) p.Stop();
    }

    public void ClearEffect()
    {
        Collect();
        foreach (var ps in _systems) ps.Clear();
    }

    public void SetHolderGroup(int groupId)
    {
        if (groupId <= 0) return;
        foreach (var h in Holders)
        {
            if (h is null || !h) continue;
            h.effectGroupId = m_effectGroupId;
            if ((h.particleComponent ?? h.GetComponent<ParticleSystem>()) is { } ps) ps.PlayOnAwake = false;
        }
    }

    public void SetPlayOnAwakeByGroup(int groupId, bool enable)
    {
        if (groupId <= 0) return;
        foreach (var h in Holders)
        {
            if (h is null || !h || h.effectGroupId != groupId) continue;
            if ((h.particleComponent ?? h.GetComponent<ParticleSystem>()) is { } ps) ps.PlayOnAwake = enable;
        }
    }

    /// <summary>
    /// Refills the two shared lists with components on active objects only, so results from an
    /// earlier call do not outlive it.
    /// </summary>
    private void Collect()
    {
        _systems.Clear();
        _players.Clear();
        Owner.GetComponentsInChildren(_systems, includeInactive: false);
        Owner.GetComponentsInChildren(_players, includeInactive: false);
    }

    private static void PlayFirst(ClipPlayer p)
    {
        // The default clip's name wins, then the first clip's; with no clips, or a null first one,
        // the name is empty and nothing plays.
        var name = p.DefaultClip.Length > 0 ? p.DefaultClip : p.Clips.Count > 0 && p.Clips[0] is { } c ? c.Name : string.Empty;
        if (name.Length > 0) p.Play(name);
    }
}
