/*
 * Adds and clears callbacks on an object's event relay, creating the relay on first use; the
 * pointer-down and pointer-up helpers only fix the event number passed to AddEntry.
 */
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>Event-trigger entries for scripts; entry types are the engine's event numbers (pointer-down 2, pointer-up 3).</summary>
public static class EventTriggerUtil
{
    public const int POINTER_DOWN = 2;
    public const int POINTER_UP = 3;

    /// <summary>
    /// The number is cast unchecked to UIEventKind, and repeated calls add further entries rather
    /// than replacing earlier ones.
    /// </summary>
    public static void AddEntry(SceneObject? target, int eventTriggerType, Action<UIEventData> callback)
    {
        if (target is null || !target) return;
        var trigger = target.GetComponent<UIEventRelay>() ?? target.AddComponent<UIEventRelay>();
        trigger.Entries ??= [];
        trigger.Add((UIEventKind)eventTriggerType, callback);
    }

    /// <summary>
    /// Clears entries of every kind but leaves the relay component in place.
    /// </summary>
    public static void RemoveAllEntries(SceneObject? target)
    {
        if (target is null || !target) return;
        target.GetComponent<UIEventRelay>()?.Entries?.Clear();
    }

    public static void AddPointDown4Lua(SceneObject? go, Action<UIEventData> callback) => AddEntry(go, POINTER_DOWN, callback);

    public static void AddPointUp4Lua(SceneObject? go, Action<UIEventData> callback) => AddEntry(go, POINTER_UP, callback);
}
