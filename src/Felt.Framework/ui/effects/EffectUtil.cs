using Felt.Engine;
using Felt.Engine.Tweening;
using GameManager;

namespace Framework.UI;

/// <summary>Operations on effect objects: every one ignores objects whose name does not start with <see cref="name"/>.</summary>
public static class EffectUtil
{
    public const string name = "Effect_";
    private const string CallbackTweenId = "AddCallbackOnFinish";
    private const string DestroyTweenId = "DestoryEffect";

    private static bool IsEffect(SceneObject? effect) => effect is not null && effect && effect.Name.StartsWith(name, StringComparison.Ordinal);

    public static Template? LoadEffectSync(string module, string path) =>
        path is not null && path.StartsWith(name, StringComparison.Ordinal) ? ResourceManager.LoadPrefabSync(module, path, null!) : null;

    public static void DestoryEffect(SceneObject? effect)
    {
        if (IsEffect(effect)) EngineObject.Destroy(effect);
    }

    /// <summary>Destroys every direct child of <paramref name="parent"/> whose name starts with <paramref name="type"/>.</summary>
    public static void DestoryEffectStartWith(string? type, Transform? parent)
    {
        if (type is null || !type.StartsWith(name, StringComparison.Ordinal) || parent is null || !parent) return;
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).Owner;
            if (child.Name.StartsWith(type, StringComparison.Ordinal)) EngineObject.Destroy(child);
        }
    }

    /// <summary>
    /// Seconds until the effect is over: over its active systems that emit, the largest start
    /// delay plus start lifetime (or the duration, when it is longer and the system emits by
    /// distance); -1 when one of them loops, or for a missing or misnamed object or one without systems.
    /// </summary>
    public static float GetEffectLength(SceneObject? effect)
    {
        if (!IsEffect(effect)) return -1f;
        var all = effect!.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        if (all.Count == 0) return -1f;
        var length = 0f;
        foreach (var ps in all)
        {
            if (!ps.IsActiveAndEnabled || !ps.Emission.Enabled) continue;
            if (ps.Looping) return -1f;
            var lifetime = ps.StartLifetime.Largest;
            var one = ps.StartDelay.Largest + (ps.Emission.RateOverDistance.Largest <= 0f ? lifetime : MathF.Max(ps.Duration, lifetime));
            length = MathF.Max(length, one);
        }
        return length;
    }

    public static bool GetEffectIsPlaying(SceneObject? effect)
    {
        if (!IsEffect(effect)) return false;
        foreach (var ps in effect!.GetComponentsInChildren<ParticleSystem>())
        {
            if (ps.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>Calls <paramref name="callback"/> once the effect is over; only the latest such call stays pending.</summary>
    public static void AddCallbackOnFinish(SceneObject? effect, Action? callback)
    {
        if (!IsEffect(effect)) return;
        Tweens.Kill(CallbackTweenId);
        var length = GetEffectLength(effect);
        if (length < 0f)
        {
            // A looping effect never ends: a callback "at its end" would run at once.
            DDebug.LogError("EffectUtil: '" + effect!.Name + "' loops or has no particle systems; AddCallbackOnFinish does not call back");
            return;
        }
        Tweens.Sequence().AppendInterval(length).AppendCallback(() => callback?.Invoke()).SetId(CallbackTweenId);
    }

    /// <summary>Destroys the effect once it is over; only the latest such call stays pending.</summary>
    public static Tween? DestroyOnFinish(SceneObject? effect)
    {
        if (!IsEffect(effect)) return null;
        Tweens.Kill(DestroyTweenId);
        var length = GetEffectLength(effect);
        if (length < 0f)
        {
            DDebug.LogError("EffectUtil: '" + effect!.Name + "' loops or has no particle systems; DestroyOnFinish leaves it");
            return null;
        }
        var target = effect!;
        return Tweens.Sequence().AppendInterval(length).AppendCallback(() => EngineObject.Destroy(target)).SetId(DestroyTweenId);
    }
}
