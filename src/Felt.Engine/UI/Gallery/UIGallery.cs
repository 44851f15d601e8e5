using System.Globalization;

namespace Felt.Engine.UI;

/// <summary>
/// The behaviour of the gallery screen (the template "Gallery" under content/gallery: one of every
/// UI control, for trying them with the mouse and keyboard, for the visual test and as a reference
/// for script authors). The template holds the objects (its canvas scaler fits the 1280 x 720
/// layout to the screen); this component, on the root canvas, counts button clicks, shows the
/// slider's value and fills the looping list of 10,000 items from its cell object.
/// </summary>
public sealed class UIGallery : Behaviour
{
    public UILabel? clicks;
    public UILabel? sliderValue;
    public LoopScrollRect? loopList;
    /// <summary>The inactive original the looping list's cells are copied from.</summary>
    public SceneObject? loopCell;

    private int _clickCount;

    protected internal override void OnEnabled()
    {
        if (loopList is not null && loopList && loopCell is not null && loopCell && loopList.prefabSource is null)
        {
            loopList.prefabSource = new LoopScrollPoolSource(loopCell);
            loopList.RefillCells();
        }
    }

    /// <summary>The "Press me" button's listener.</summary>
    public void CountClick()
    {
        _clickCount++;
        if (clicks is not null && clicks) clicks.Text = "Clicked " + _clickCount + (_clickCount == 1 ? " time" : " times");
    }

    /// <summary>The slider's listener.</summary>
    public void ShowSliderValue(float value)
    {
        if (sliderValue is not null && sliderValue) sliderValue.Text = value.ToString("0.00", CultureInfo.InvariantCulture);
    }
}

/// <summary>A looping-list cell of the gallery: shows its item number.</summary>
public sealed class GalleryCell : Behaviour, IScrollCellIndexReceiver
{
    public void ScrollCellIndex(int idx)
    {
        var label = Owner.GetComponentInChildren<UILabel>(includeInactive: true);
        if (label is not null) label.Text = "Item " + (idx + 1) + " of 10,000";
    }
}
