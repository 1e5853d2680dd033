/*
 * Turns pointer and selection events into a visible state, and builds push buttons and exclusive
 * check boxes on top of that. Event handlers only set flags on the widget; the state is derived
 * from those flags on demand, and ApplyState turns it into a tint on the target graphic. Update
 * compares the derived state with the last one it saw, which catches changes that arrive without
 * an event. A toggle and its group call each other: the toggle stores its own value first, then
 * the group switches the others off through the same Set method.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum SelectableTransition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>The tints of a widget's states.</summary>
[Serializable]
public struct ColorBlock
{
    public Vector4 NormalColor;
    public Vector4 HighlightedColor;
    public Vector4 PressedColor;
    public Vector4 SelectedColor;
    public Vector4 DisabledColor;
    /// <summary>
    /// Scales all four channels, alpha included: a disabled alpha of 0.5 with a multiplier of 2
    /// gives 1. A block created without Default has 0 here, which makes each tint transparent
    /// black.
    /// </summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = UiColor.White,
        HighlightedColor = new Vector4(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Vector4(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Vector4(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Vector4(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// The base of widgets the pointer can use: an interactable flag (also switched off by an enclosing opacity
/// group that is not interactable), a target graphic tinted by state (normal, highlighted under the pointer,
/// pressed, selected, disabled), and selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// Together with _hierarchyVersion, this is the key of the cached _groupsAllow; -1 makes the
    /// first check against any other version do the lookup.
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

            _interactable = value;
            // The flag is already stored here, so handlers that run while the selection is cleared
            // see the widget as not interactable.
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
        // The fallback is looked up on each read and not stored, so a graphic added to the object
        // later is still found.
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
            // Switching to None leaves the last tint in place, because ApplyState returns before
            // touching the graphic.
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

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsPointerInside => _pointerInside;

    public bool IsPointerDown => _pointerDown;

    /// <summary>The state the widget shows now.</summary>
    public SelectionState CurrentSelectionState
    {
        // The order of the tests is the priority: disabled, pressed, selected, highlighted,
        // normal. A selected widget with the pointer over it therefore reports Selected, and shows
        // Pressed only while held down.
        get
        {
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

        // The group lookup is repeated only when one of the two global versions has moved;
        // otherwise the cached answer is returned. A widget whose own flag is off returns earlier
        // and leaves the cache stale, which the version test then catches on the next full check.
        if (_interactionVersion != UiSystem.InteractionVersion || UiSystem.HierarchyVersion != _hierarchyVersion)
        {
            _interactionVersion = UiSystem.InteractionVersion;
            _hierarchyVersion = UiSystem.HierarchyVersion;
            _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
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

        // Set before the selection changes, so a tint applied from OnSelect already resolves to
        // Pressed.
        _pointerDown = true;
        eventData.EventSystem.SetSelectedObject(SceneObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, so a widget disabled while held does not stay
        // pressed once it is enabled again.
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

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyState();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyState()
    {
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
        graphic.CrossFadeColor(color * _colors.ColorMultiplier, _colors.FadeDuration);
    }

    /// <summary>
    /// Written only by Update; -1 equals no real state, so the first Update applies the tint.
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

    /// <summary>
    /// Clears the flags because a disabled widget may not get the matching up, exit or deselect
    /// event; the tint then resolves to Normal, or to Disabled when interaction is off.
    /// </summary>
    protected override void OnDisable()
    {
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        ApplyState();
    }

    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();
}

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
        // Gives the copy its own empty event, so listeners added to the original do not react to
        // clicks on the copy.
        OnClick = new UiEvent();
    }
}

/// <summary>
/// A check box: a click flips it; its check-mark graphic shows while it is on; in a toggle group turning it on
/// turns the others off, and a group that does not allow switching off keeps one on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool _isOn;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            PlayEffect();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
            {
                return;
            }

            // Leaves the old group before joining the new one. A toggle that is not active only
            // stores the group here, and OnEnable registers it later.
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn)
                {
                    _group.NotifyToggleOn(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Stores the value, lets an active group overrule it, then reports only a real change. With A
    /// on and B set on, B is stored first, A goes off and calls its listeners, then B calls its
    /// own. Switching off the only active toggle in a group without switch-off puts it back on, so
    /// previous equals the result and no listener runs.
    /// </summary>
    internal void Set(bool value, bool sendCallback)
    {
        var previous = _isOn;
        // Must come before the group is asked: AnyTogglesOn has to see the new value, or a toggle
        // being switched off by the group would find none on and turn itself on again.
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled)
        {
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }

        if (previous == _isOn)
        {
            return;
        }

        PlayEffect();
        if (sendCallback)
        {
            OnValueChanged.Invoke(_isOn);
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        IsOn = !_isOn;
    }

    private void PlayEffect() => _graphic?.CrossFadeAlpha(_isOn ? 1f : 0f);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            // Registration comes before the notification so that AnyTogglesOn counts this toggle
            // while the others are switched off. Their listeners are not called here, as enabling
            // passes false.
            _group.RegisterToggle(this);
            if (_isOn && _group.IsActiveAndEnabled)
            {
                _group.NotifyToggleOn(this, false);
            }
        }

        // Brings the check mark in line with the saved value, since Set never ran for it.
        PlayEffect();
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        OnValueChanged = new UiEvent<bool>();
    }
}

/// <summary>Makes its toggles exclusive: at most one is on; without allow-switch-off, once one is on one stays on.</summary>
public class ToggleGroup : Behaviour
{
    [SerializeField] private bool _allowSwitchOff;
    /// <summary>
    /// Enabled toggles in registration order. Toggles exposes this live list, not a copy.
    /// </summary>
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        // Both the Group setter and OnEnable register, so a repeated call must not add a second
        // entry.
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy because listeners called from Set may enable, disable or regroup
        // toggles, which changes the list.
        foreach (var other in _toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                other.Set(false, sendCallback);
            }
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    /// <summary>
    /// Evaluated lazily over the live list, so registering or removing a toggle while enumerating
    /// throws; copy the result first if that can happen.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Turns every toggle off, even when the group does not allow switching off.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = _allowSwitchOff;
        // Without this, the last toggle to go off would find no other on and switch itself back on
        // in Set. The finally block restores the setting even when a listener throws.
        _allowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                toggle.Set(false, sendCallback);
            }
        }
        finally
        {
            _allowSwitchOff = allow;
        }
    }
}
