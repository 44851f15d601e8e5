namespace Framework;

/// <summary>An object with a per-frame operation for <see cref="UpdateManager"/>.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Objects updated in registration order when the scripts ask for it.</summary>
public static class UpdateManager
{
    private static readonly List<IUpdate> _updateObjects = [];

    public static void Add(IUpdate updateObj)
    {
        if (updateObj != null) _updateObjects.Add(updateObj);
    }

    public static void Remove(IUpdate updateObj) => _updateObjects.Remove(updateObj);

    public static void UpdateAllObjects()
    {
        // By index: an update may add or remove objects.
        for (var i = 0; i < _updateObjects.Count; i++) _updateObjects[i].Update();
    }

    internal static int Count => _updateObjects.Count;
}
