/*
 * Tracks pointer, press and selection flags for a widget and turns them into one state, which
 * picks the tint of its target graphic. Event handlers and property setters change a flag or
 * setting and then call ApplyState, which reads CurrentSelectionState and starts a colour fade.
 * Update compares the state with the one it last saw, to catch changes that reach the widget
 * through its opacity groups. Subclasses that override the handlers or OnEnable, OnDisable and
 * Update need to call the base versions to keep this working.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// The base of widgets the pointer can use: an interactable flag (also switched off by an enclosing opacity
/// group that is not interactable), a target graphic tinted by state (normal, highlighted under the pointer,
/// pressed, selected, disabled), and selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SavedField] private bool _interactable = true;
    [SavedField] private Graphic? _targetGraphic;
    [SavedField] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [SavedField] private ColorBlock _colors = ColorBlock.Default;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// Together with _hierarchyVersion this is the key under which _groupsAllow was cached; -1
    /// stands for no lookup yet.
    /// </summary>
    private int _interactionVersion = -1;
    private bool _groupsAllow = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            // Stored before the selection is cleared, so a handler that asks for the state during
            // that call already gets Disabled.
            _interactable = value;
            if (!value && EventSystem.Current?.CurrentSelectedObject == SceneObject)
            {
                EventSystem.Current.SetSelectedObject(null);
            }

            ApplyState();
        }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyState();
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            ApplyState();
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            ApplyState();
        }
    }

    /// <summary>
    /// The cast throws if the object's transform is of another type; OnAttached adds a
    /// RectTransform for this reason.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsPointerInside => _pointerInside;

    public bool IsPointerDown => _pointerDown;

    /// <summary>The state the widget shows now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority: a disabled widget hides a press, a press
            // hides the selection, and the selection hides the hover. A selected widget under the
            // pointer thus shows Selected, not Highlighted.
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }

            if (_hasSelection)
            {
                return SelectionState.Selected;
            }

            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and no enclosing opacity group forbids interaction.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable)
        {
            return false;
        }

        // Asking the opacity groups is repeated only when one of the two global versions has
        // moved. Both are stored before the lookup, and later calls reuse its answer. The widget's
        // own flag is tested earlier and isn't part of the cache.
        if (_interactionVersion != UiSystem.InteractionVersion || UiSystem.HierarchyVersion != _hierarchyVersion)
        {
            _interactionVersion = UiSystem.InteractionVersion;
            _hierarchyVersion = UiSystem.HierarchyVersion;
            _groupsAllow = OpacityGroup.AllowsInteraction(Transform);
        }

        return _groupsAllow;
    }

    private int _hierarchyVersion = -1;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        // Set ahead of the selection call, so an OnSelect raised by it finds the widget Pressed
        // rather than Selected.
        _pointerDown = true;
        eventData.EventSystem.SetSelectedObject(SceneObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Runs without an interactable test, so a widget disabled during a press still drops its
        // pressed flag.
        _pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(UiEventData eventData)
    {
        _hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(UiEventData eventData)
    {
        _hasSelection = false;
        ApplyState();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyState()
    {
        // Setters can run on a component that is destroyed or not attached to an object, where
        // there is no graphic to look up. With a transition other than ColorTint the graphic's
        // colour is left alone.
        if (IsDestroyed || !IsAttached || _transition != SelectableTransition.ColorTint)
        {
            return;
        }

        var graphic = TargetGraphic;
        if (graphic is null)
        {
            return;
        }

        var color = CurrentSelectionState switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        // The multiplier scales the state's colour before the fade begins.
        graphic.CrossFadeColor(color * _colors.ColorMultiplier, _colors.FadeDuration);
    }

    /// <summary>
    /// Written by Update alone: a tint started from a handler doesn't change it, so the next Update
    /// sees the difference and applies the state as well.
    /// </summary>
    private SelectionState _shownState = (SelectionState)(-1);

    protected override void Update()
    {
        // Opacity groups may change without telling each widget; the shown state catches up here.
        var state = CurrentSelectionState;
        if (state != _shownState)
        {
            _shownState = state;
            ApplyState();
        }
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // The flags are dropped so that the widget doesn't come back pressed, hovered or selected
        // when it is enabled again.
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        ApplyState();
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();
}
