/*
 * Holds a number between two limits, optionally whole, and shows it by moving the anchors of a
 * fill rect and a handle rect. Pointer input goes from OnPointerDown or OnDrag to UpdateDrag,
 * which finds the fraction along the track and assigns NormalizedValue; that maps it to the range
 * and passes it to Set. Set clamps, rounds, redraws and raises OnValueChanged, and does nothing
 * when the stored value stays the same. OnPointerDown also records the grab offset that later
 * drags rely on.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A value in a range set by dragging: the fill rect spans from the start to the value, the handle sits at the
/// value. Pressing moves the value to the pointer; a subclass may replace <see cref="OnPointerDown"/> to press
/// without moving it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SavedField] private RectTransform? _fillRect;
    [SavedField] private RectTransform? _handleRect;
    [SavedField] private SliderDirection _direction;
    [SavedField] private float _minValue;
    [SavedField] private float _maxValue = 1;
    [SavedField] private bool _wholeNumbers;
    [SavedField] private float _value;
    /// <summary>
    /// Where the handle was grabbed, measured from its centre; UpdateDrag subtracts it so the
    /// handle doesn't jump to centre on the pointer.
    /// </summary>
    private Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Runs the current value through the new limits, raising the event if that moves it.
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
            // Needed besides Set, which returns early when the value still fits. A value of 5 in
            // 0..10 sits at 0.5, but at 0.25 once the maximum is 20, so the rects must move
            // although the value doesn't.
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept inside the range (and whole when asked).</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0, since the fraction would otherwise divide by an empty range.
        get => Maths.Mathx.Approximately(_minValue, _maxValue) ? 0 : Maths.Mathx.InverseLerp(_minValue, _maxValue, Value);
        // The fraction is clamped and then mapped: 0.25 in 10..20 gives 12.5. With whole numbers
        // Set stores 12, as MathF.Round takes halves to the even neighbour.
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Property setters, drags and OnEnable all come through here, so an override sees each of
    /// these changes.
    /// </summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        // The limits may be given in reverse order; Math.Clamp throws when its minimum exceeds its
        // maximum, so they are sorted first.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var value = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (_value == value)
        {
            return;
        }

        // Stored and drawn before the event, so listeners read the new Value and find the rects in
        // place.
        _value = value;
        UpdateVisuals();
        if (sendCallback)
        {
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    protected void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null)
        {
            var min = _fillRect.AnchorMin;
            var max = _fillRect.AnchorMax;
            // The fill stretches from the starting end to the value. At 0.3 its anchors are 0 and
            // 0.3; reversed, they are 0.7 and 1. The other axis keeps its anchors.
            min = RectTransform.With(min, axis, Reversed ? 1 - n : 0);
            max = RectTransform.With(max, axis, Reversed ? 1 : n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect is not null)
        {
            // Both anchors get the same position, so the handle is pinned to a point instead of
            // stretching along the axis.
            var position = Reversed ? 1 - n : n;
            _handleRect.AnchorMin = RectTransform.With(_handleRect.AnchorMin, axis, position);
            _handleRect.AnchorMax = RectTransform.With(_handleRect.AnchorMax, axis, position);
        }
    }

    private bool MayDrag(PointerEventData eventData) => IsActiveAndEnabled && IsInteractable();

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Tested before the base call, so a press on an inactive or non-interactable slider
        // neither selects it nor marks it pressed.
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        if (_handleRect is not null && RectTransformMath.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local)
            && _handleRect.Rect.Contains(local))
        {
            // Pressing on the handle keeps it where it is under the pointer.
            _offset = local - _handleRect.Rect.Center;
        }
        else
        {
            // A press beside the handle moves the value at once, with the offset at zero.
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>Sets the value from the pointer's place along the track (the handle's or fill's parent, or the slider itself).</summary>
    protected void UpdateDrag(PointerEventData eventData)
    {
        // The handle's parent comes first because the handle's anchors are fractions of that rect;
        // the later choices let a slider work with just a fill, or with neither.
        var track = _handleRect?.ParentRect ?? _fillRect?.ParentRect ?? RectTransform;
        if (!RectTransformMath.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var rect = track.Rect;
        var axis = Axis;
        var size = RectTransform.Axis(rect.Size, axis);
        // A track without length gives no fraction and would divide by zero.
        if (size <= 0)
        {
            return;
        }

        // Distance from the track's low end over its length: 50 along a track of 200 gives 0.25,
        // which becomes 0.75 when reversed.
        var t = (RectTransform.Axis(local - _offset, axis) - RectTransform.Axis(rect.Min, axis)) / size;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a saved value within the saved limits without raising the event. The redraw that
        // follows covers the case where Set finds nothing to change.
        Set(_value, false);
        UpdateVisuals();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        // The clone gets its own event, so listeners added to one aren't called by the other.
        OnValueChanged = new UiEvent<float>();
    }
}
