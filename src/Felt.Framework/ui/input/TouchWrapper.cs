using System.Numerics;
using Felt.Engine;

namespace Framework.UI;

/// <summary>One touch as scripts see it.</summary>
public sealed class WrappedTouch
{
    /// <summary>Screen position, depth 0.</summary>
    public Vector3 Position;
    /// <summary>-1 for an empty touch.</summary>
    public int FingerId = -1;

    public static WrappedTouch FromTouch(TouchPoint touch) =>
        new() { Position = new Vector3(touch.Position, 0f), FingerId = touch.FingerId };
}

/// <summary>A plain view of the current touches; every member reads them anew.</summary>
public sealed class TouchWrapper
{
    public int TouchCount => UserInput.TouchCount;
    public bool IsFingerDown => UserInput.TouchCount > 0;
    public WrappedTouch? Touch0 => UserInput.TouchCount > 0 ? WrappedTouch.FromTouch(UserInput.GetTouch(0)) : null;

    public List<WrappedTouch> Touches
    {
        get
        {
            var n = UserInput.TouchCount;
            var list = new List<WrappedTouch>(n);
            for (var i = 0; i < n; i++) list.Add(WrappedTouch.FromTouch(UserInput.GetTouch(i)));
            return list;
        }
    }

    /// <summary>The mean touch position; the origin when nothing touches the screen.</summary>
    public Vector2 AverageTouchPos
    {
        get
        {
            var n = UserInput.TouchCount;
            if (n == 0) return Vector2.Zero;
            var sum = Vector2.Zero;
            for (var i = 0; i < n; i++) sum += UserInput.GetTouch(i).Position;
            return sum / n;
        }
    }
}
