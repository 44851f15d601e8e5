using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;

namespace Felt.Client;

/// <summary>
/// The gallery's toolkit page ("GalleryToolkit" in the gallery bundle, shown by --gallery-page
/// GalleryToolkit): what its template cannot do by itself. It fills the recycling grid of seats from its
/// inactive cell, opens the guide mask's window over its target and fills the toast.
/// </summary>
public sealed class GalleryToolkitPage : Behaviour
{
    public const string TemplateName = "GalleryToolkit";

    public LoopGridScroll? grid;
    public SceneObject? gridCell;
    public GuideMask? guide;
    public UIRect? guideTarget;
    public UIToast? toast;

    private sealed class Seats : LoopScrollDataSource
    {
        public override void ProvideData(Transform transform, int idx) => UIParts.SetText(transform, "Text", "Seat " + (idx + 1));
    }

    protected override void OnStart()
    {
        if (grid is not null && grid && gridCell is not null && gridCell)
        {
            grid.prefabSource = new LoopScrollPoolSource(gridCell);
            grid.dataSource = new Seats();
            grid.RefillCells();
        }
        toast?.Show("Toasts fade in, wait and fade out", 30);
    }

    // The window follows its target, which the layout places (and a resize moves) after start.
    protected override void OnLateUpdate()
    {
        if (guide is not null && guide && guideTarget is not null && guideTarget) guide.CreateCircleMask(guideTarget, 8);
    }
}
