using Felt.Engine;

namespace Framework.UI;

/// <summary>One call bound to a clip time: the method <see cref="FunctionName"/> on <see cref="Target"/>'s components.</summary>
public sealed class AnimationEventDispatchData
{
    public float Time;
    public SceneObject? Target;
    public string FunctionName = string.Empty;
    public object? Param;
    /// <summary>0: a receiver is required (an error line without one); 1: not required.</summary>
    public int Option;
}

/// <summary>
/// The records bound to clip times on an animator's object. The clip's "Dispatch" events call
/// <see cref="Dispatch"/> with their time; every record of that time sends its message.
/// </summary>
public sealed class AnimationEventDispatcher : Behaviour
{
    public List<AnimationEventDispatchData> datas = [];

    public bool Add(float time, SceneObject? target, string functionName, object? param, int option)
    {
        if (Exists(time, target, functionName, param, option)) return false;
        datas.Add(new AnimationEventDispatchData { Time = time, Target = target, FunctionName = functionName, Param = param, Option = option });
        return true;
    }

    public bool Exists(float time, SceneObject? target, string functionName, object? param, int option)
    {
        foreach (var d in datas)
        {
            if (d.Time == time && ReferenceEquals(d.Target, target) && d.FunctionName == functionName && ReferenceEquals(d.Param, param) && d.Option == option)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Sends the messages of the records at exactly <paramref name="time"/>, in order. A record
    /// whose target is gone (or without a function) ends the walk: records after it wait until a
    /// <c>Remove</c> purges it.
    /// </summary>
    public void Dispatch(float time)
    {
        for (var i = 0; i < datas.Count; i++)
        {
            var d = datas[i];
            if (d.Time != time) continue;
            if (d.Target is null || !d.Target || string.IsNullOrEmpty(d.FunctionName)) return;
            d.Target.SendMessage(d.FunctionName, d.Param, requireReceiver: d.Option == 0);
        }
    }

    /// <summary>Removes the records of <paramref name="target"/> named <paramref name="functionName"/> (any name when null), and every record whose target is gone.</summary>
    public void Remove(SceneObject? target, string? functionName)
    {
        if (datas.Count == 0 || target is null || !target) return;
        RemoveWhere(d => ReferenceEquals(d.Target, target) && (functionName is null || d.FunctionName == functionName));
    }

    public void Remove(float time, string? functionName)
    {
        if (datas.Count == 0 || time < 0) return;
        RemoveWhere(d => d.Time == time && (functionName is null || d.FunctionName == functionName));
    }

    public void Remove(float time, SceneObject? target, string? functionName)
    {
        if (datas.Count == 0 || time < 0 || target is null || !target) return;
        RemoveWhere(d => d.Time == time && ReferenceEquals(d.Target, target) && (functionName is null || d.FunctionName == functionName));
    }

    private void RemoveWhere(Func<AnimationEventDispatchData, bool> match)
    {
        for (var i = datas.Count - 1; i >= 0; i--)
        {
            var d = datas[i];
            if (d.Target is null || !d.Target || match(d)) datas.RemoveAt(i);
        }
    }

    public void Clear() => datas.Clear();

    public void Test() => DDebug.Log("test");
}

/// <summary>The script callbacks of an animator's object: "AnimationDone" calls <see cref="luaAction"/>, "AnimationCall" <see cref="luaActionCall"/>.</summary>
public sealed class AnimationEventHelper : Behaviour
{
    public Action? luaAction;
    public Action? luaActionCall;

    public void AnimationDone() => luaAction?.Invoke();

    public void AnimationCall() => luaActionCall?.Invoke();
}

/// <summary>Animator state names the scripts share.</summary>
public static class AnimationDefine
{
    public const string SimplePlay = "SimplePlay";
    public const string SimpleIdle = "SimpleIdle";
}
