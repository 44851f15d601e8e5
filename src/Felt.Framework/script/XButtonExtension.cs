using Felt.Engine.UI;

namespace XFramework;

public static class XButtonExtension
{
    /// <summary>Removes the listeners added at run time, then fires the click once: only the listeners stored with the button hear it.</summary>
    public static void ClearOnClick(IClickEventSource button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();
    }
}
