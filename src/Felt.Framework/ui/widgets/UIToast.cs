using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// Short messages shown one after another over the screen: each fades in, stays for its time and
/// fades out, and never takes input (its canvas group lets touches through). Up to
/// <see cref="MaxQueued"/> wait their turn; beyond that the oldest waiting one is dropped. Runs on
/// real time, so a paused game still shows its toasts.
/// </summary>
public sealed class UIToast : UIItem
{
    public const int MaxQueued = 8;

    [StoredField("text")] public UILabel? text;
    [StoredField("fadeIn")] public float fadeIn = 0.15f;
    [StoredField("fadeOut")] public float fadeOut = 0.25f;

    private readonly Queue<(string Text, float Seconds)> _queue = new();
    private float _clock, _hold;
    private Phase _phase;

    private enum Phase : byte { Idle, In, Hold, Out }

    /// <summary>Messages shown or waiting.</summary>
    public int Pending => _queue.Count + (_phase == Phase.Idle ? 0 : 1);

    /// <summary>The message on screen, or none.</summary>
    public string? Current { get; private set; }

    protected override void OnCreated()
    {
        text ??= Owner.GetComponentInChildren<UILabel>(includeInactive: true);
        if (HasCanvasGroup)
        {
            Alpha = 0f;
            BlocksRaycasts = false;
            Interactable = false;
        }
    }

    /// <summary>Queues <paramref name="message"/> for <paramref name="seconds"/> (0.5 to 30; 2 by default).</summary>
    public void Show(string? message, float seconds = 2f)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (_queue.Count >= MaxQueued) _queue.Dequeue();
        _queue.Enqueue((message, Math.Clamp(float.IsFinite(seconds) ? seconds : 2f, 0.5f, 30f)));
        if (_phase == Phase.Idle) Next();
    }

    /// <summary>Drops every waiting message and hides the current one at once.</summary>
    public void Clear()
    {
        _queue.Clear();
        _phase = Phase.Idle;
        Current = null;
        SetAlpha(0f);
    }

    private void Next()
    {
        if (_queue.Count == 0)
        {
            _phase = Phase.Idle;
            Current = null;
            return;
        }
        var (message, seconds) = _queue.Dequeue();
        Current = message;
        if (IsAlive(text)) text!.Text = message;
        _hold = seconds;
        _clock = 0f;
        _phase = Phase.In;
        Owner.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (_phase == Phase.Idle) return;
        _clock += Owner.World.Time.UnscaledDeltaTime;
        switch (_phase)
        {
            case Phase.In:
                SetAlpha(fadeIn > 0 ? MathF.Min(1f, _clock / fadeIn) : 1f);
                if (_clock >= fadeIn) { _phase = Phase.Hold; _clock = 0f; }
                break;
            case Phase.Hold:
                if (_clock >= _hold) { _phase = Phase.Out; _clock = 0f; }
                break;
            case Phase.Out:
                SetAlpha(fadeOut > 0 ? MathF.Max(0f, 1f - _clock / fadeOut) : 0f);
                if (_clock >= fadeOut) Next();
                break;
        }
    }

    private void SetAlpha(float a)
    {
        if (HasCanvasGroup) Alpha = a;
    }
}
