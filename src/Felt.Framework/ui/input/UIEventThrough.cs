using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Passes a press on to every object hit beneath its own, and tells scripts when a finger went down
/// and when no finger touches the screen any more (read from the touch count, not from pointer-up).
/// </summary>
public class UIEventThrough : Behaviour, IOnPointerDown
{
    private Action? _down;
    private Action? _up;
    public bool isDown;

    private readonly List<UIHit> _hits = [];
    // Set while a press is being passed on, so a second pass-through below does not pass it back up.
    private static bool _passing;

    public void SetCallBackAction(Action? down, Action? up)
    {
        _down = down;
        _up = up;
    }

    public void OnPointerDown(PointerData eventData)
    {
        EngineLog.Info("按下了按钮", this);
        isDown = true;
        PassEvent(eventData);
        _down?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!isDown || UserInput.TouchCount > 0) return;
        isDown = false;
        EngineLog.Info("手指未接触屏幕", this);
        _up?.Invoke();
    }

    private void PassEvent(PointerData e)
    {
        if (_passing) return;
        var hub = UIEventHub.Current;
        if (hub is null) return;
        _passing = true;
        try
        {
            hub.RaycastAll(e, _hits);
            var current = e.PointerCurrentRaycast.Object;
            for (var i = 0; i < _hits.Count; i++)
            {
                var o = _hits[i].Object;
                if (o is null || ReferenceEquals(o, current)) continue;
                UIDispatch.Execute(o, e, UIDispatch.PointerDown);
            }
        }
        finally
        {
            _passing = false;
            _hits.Clear();
        }
    }
}
