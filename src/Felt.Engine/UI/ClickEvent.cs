namespace Felt.Engine.UI;

/// <summary>A click: listeners stored with the control (scene data) run first, then those added at run time.</summary>
public sealed class ClickEvent : PersistentEvent;

/// <summary>A control that raises a <see cref="ClickEvent"/> (buttons and the like).</summary>
public interface IClickEventSource
{
    ClickEvent OnClick { get; }
}
