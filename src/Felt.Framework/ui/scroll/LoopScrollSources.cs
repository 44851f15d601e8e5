using Felt.Engine;
using Felt.Engine.UI;

namespace SG;

/// <summary>Obtains, takes back and releases cell objects by template name.</summary>
public interface IResourceLoad
{
    SceneObject? GetObject(string name);
    void ReturnObject(SceneObject go);
    void ReleaseObject(string name);
}

/// <summary>A cell told when it is recycled and which item it now shows.</summary>
public interface IScrollCell<T>
{
    void ScrollCellReturn();
    void ScrollCellContent(T data);
}

/// <summary>Fills cells through a handler that receives (item index, cell).</summary>
public class LoopScrollListDataSourceForHandler : LoopScrollDataSource
{
    private Action<int, Transform>? _action;

    public LoopScrollListDataSourceForHandler(Action<int, Transform>? action) => _action = action;

    public override void ProvideData(Transform transform, int idx) => _action?.Invoke(idx, transform);

    public void Clear() => _action = null;
}

/// <summary>Hands out cells of one template, or of the template the order list names for each item.</summary>
public class LoopScrollPrefabSourceMulti : IScrollPrefabSource
{
    private List<string>? _prefabNameList;
    private string _prefabName = string.Empty;
    private List<string>? _orderbNameList;
    private IResourceLoad? _resourceLoad;

    public void SetPrefabNameList(List<string>? names)
    {
        _prefabNameList = names;
        if (names is { Count: 1 }) _prefabName = names[0];
    }

    public void SetOrderList(List<string>? list) => _orderbNameList = list;

    public void SetResourceLoad(IResourceLoad? load) => _resourceLoad = load;

    public SceneObject? GetObject(int index)
    {
        if (_resourceLoad is null) return null;
        if (_prefabNameList is { Count: 1 }) return _resourceLoad.GetObject(_prefabName);
        if (_orderbNameList is null || index < 0 || index >= _orderbNameList.Count) return null;
        return _resourceLoad.GetObject(_orderbNameList[index]);
    }

    public void ReturnObject(Transform trans)
    {
        if (_resourceLoad is null || trans is null || !trans) return;
        _resourceLoad.ReturnObject(trans.Owner);
    }

    // The loader is only forgotten: its cells belong to the scripts' pool behind it.
    public void DestroyObject()
    {
        _prefabNameList = null;
        _orderbNameList = null;
        _resourceLoad = null;
    }
}

/// <summary>Chat cells from a named pool of copies of one template, made on first use.</summary>
public class LoopScrollPrefabSource_Chat : IScrollPrefabSource
{
    public const string ReturnMessage = "ScrollCellReturn";

    public string prefabName = string.Empty;
    public int poolSize = 5;
    public EngineObject? prefabe;
    private bool inited;

    public SceneObject? GetObject(int index)
    {
        if (!inited)
        {
            ResourceManager.Instance.InitPool(prefabName, poolSize, prefabe, PoolInflationType.INCREMENT);
            inited = true;
        }
        return ResourceManager.Instance.GetObjectFromPool(prefabName, autoActive: true);
    }

    public void ReturnObject(Transform trans)
    {
        if (trans is null || !trans) return;
        var o = trans.Owner;
        o.SendMessage(ReturnMessage);
        ResourceManager.Instance.ReturnObjectToPool(o);
    }

    public void DestroyObject()
    {
        ResourceManager.Instance.RemovePool(prefabName);
        inited = false;
    }
}
