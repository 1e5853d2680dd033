using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// A double-click on a list item that was already chosen: choosing an item flies the camera there, but once
/// the user has panned away a click on the chosen item changes nothing, so a double-click flies there again.
/// A double-click on an item not yet chosen flies once, from its first click. Sits beside the item's toggle.
/// </summary>
public sealed class ListItemDoubleClick : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    private bool _onAtPress;
    private bool _firstClickChose;

    /// <summary>Runs on a double-click that did not itself choose the item.</summary>
    public Action? OnDoubleClick { get; set; }

    public void OnPointerDown(PointerEventData eventData) => _onAtPress = GetComponent<Toggle>()?.IsOn ?? false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount <= 1)
        {
            _firstClickChose = !_onAtPress;
            return;
        }

        if (eventData.ClickCount == 2 && !_firstClickChose)
        {
            OnDoubleClick?.Invoke();
        }
    }
}
