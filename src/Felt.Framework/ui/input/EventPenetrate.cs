using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>Catches touches everywhere except over a target, where they fall through to what lies below.</summary>
public class EventPenetrate : Behaviour, IHitFilter
{
    private SceneObject? _target;

    public void SetTargetImage(SceneObject? tg) => _target = tg;

    public bool IsRaycastLocationValid(Vector2 screenPoint, WorldCamera? camera)
    {
        if (_target is null || !_target) return true;
        if (_target.Transform is not UIRect rect) return true;
        return !UIRectMath.ContainsScreenPoint(rect, screenPoint, null);
    }

    bool IHitFilter.IsHitValid(Vector2 screenPoint, WorldCamera? camera) => IsRaycastLocationValid(screenPoint, camera);
}
