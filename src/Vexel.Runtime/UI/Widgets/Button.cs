/*
 * Turns a pointer click into one call of the click listeners, provided the button is enabled and
 * interactable at that moment.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>A push button: a click while interactable calls its click listeners once.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        // The copy starts with an event of its own, without the original's listeners.
        OnClick = new UiEvent();
    }
}
