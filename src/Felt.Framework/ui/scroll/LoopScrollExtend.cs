using Felt.Engine;
using Felt.Engine.UI;

namespace SG;

/// <summary>Sets a looping list up for scripts in one call, and empties it again.</summary>
public static class LoopScrollExtend
{
    public static void InitScrollForMulti(LoopScrollRect loopScrollRect, List<string>? prefabList, List<string>? orderbNameList,
        Action<int, Transform>? onCellEnableHandelr, Func<string, SceneObject?>? getObjectHandler, Action<SceneObject>? returnObject,
        Action<string>? releaseObject, Action<int, Transform>? CellDisable, Action<int, Transform>? CellEnable, int totalCount, int defaultPageIndex)
    {
        EngineLog.Info("loop pageview CS InitScrollrect");
        Detach(loopScrollRect);

        var agency = new ResourceLoadAgency();
        agency.InitResourceLoad(getObjectHandler, returnObject, releaseObject);
        var data = new LoopScrollListDataSourceForHandler(onCellEnableHandelr);
        var source = new LoopScrollPrefabSourceMulti();
        source.SetPrefabNameList(prefabList);
        source.SetOrderList(orderbNameList);
        source.SetResourceLoad(agency);

        loopScrollRect.CellEnableHandle = CellEnable;
        loopScrollRect.CellDisableHandle = CellDisable;
        loopScrollRect.prefabSource = source;
        loopScrollRect.dataSource = data;
        loopScrollRect.totalCount = totalCount;
        loopScrollRect.RefillCells(defaultPageIndex);
    }

    /// <summary>Empties the list; a handler data source stays attached but empty, the item count stays.</summary>
    public static void ClearAll(LoopScrollRect loopScrollRect)
    {
        EngineLog.Info("loop LoopScrollRect ClearAll()");
        Detach(loopScrollRect);
        loopScrollRect.CellEnableHandle = null;
        loopScrollRect.CellDisableHandle = null;
    }

    /// <summary>An empty name list for scripts to fill (script tables do not convert to lists).</summary>
    public static List<string> NameList() => [];

    private static void Detach(LoopScrollRect view)
    {
        // Cells go back through the old source before it is dropped.
        view.ClearCells();
        view.prefabSource = null;
        if (view.dataSource is LoopScrollListDataSourceForHandler handler) handler.Clear();
    }
}
