/*
 * Keeps an on/off flag that clicks or code can change, and fades a check-mark graphic to match.
 * Changes of the flag go through Set, which lets an active group overrule a switch-off before it
 * compares old and new state, fades the mark and raises OnValueChanged. The toggle registers with
 * its group while enabled and leaves it when disabled, so OnEnable and OnDisable must stay paired.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A check box: a click flips it; its check-mark graphic shows while it is on; in a toggle group turning it on
/// turns the others off, and a group that does not allow switching off keeps one on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SavedField] private bool _isOn;
    [SavedField] private Graphic? _graphic;
    [SavedField] private ToggleGroup? _group;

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

            _group?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle just stores the group; OnEnable registers it later.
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

    internal void Set(bool value, bool sendCallback)
    {
        var previous = _isOn;
        // Written before the group is asked, so a query that reads this toggle sees the requested
        // state.
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled)
        {
            // If no toggle would be left on and the group forbids that, the flag goes back to
            // true. Clicking the last lit toggle then ends with previous equal to _isOn, so there
            // is no fade and no event.
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                // The group hears of it before this toggle's own listeners do.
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

    /// <summary>
    /// Fades alpha to 1 or 0; the graphic's object stays active either way.
    /// </summary>
    private void PlayEffect() => _graphic?.CrossFadeAlpha(_isOn ? 1f : 0f);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn && _group.IsActiveAndEnabled)
            {
                // Passes false so that enabling a toggle that is already on doesn't ask the group
                // for callbacks.
                _group.NotifyToggleOn(this, false);
            }
        }

        PlayEffect();
    }

    protected override void OnDisable()
    {
        // Leaves the group before the base class resets its pointer state.
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        // Gives the clone an event separate from the original's.
        OnValueChanged = new UiEvent<bool>();
    }
}
