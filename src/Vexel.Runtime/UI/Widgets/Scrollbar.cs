/*
 * Turns pointer presses and drags on a handle inside a track into a value from 0 to 1, and moves
 * the handle's anchors to match. Presses and drags go through UpdateDrag, which assigns Value;
 * that leads to Set, which clamps, redraws and raises OnValueChanged when the visible value has
 * changed. OnPointerDown has to run before OnDrag, because it records in _offset where the handle
 * was grabbed and UpdateDrag subtracts that from the pointer's place.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>A handle inside a track: its value (0..1) places the handle, its size (0..1) is the handle's share of the track.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SavedField] private RectTransform? _handleRect;
    [SavedField] private ScrollbarDirection _direction;
    [SavedField] private float _value;
    [SavedField] private float _size = 0.2f;
    [SavedField] private int _numberOfSteps;
    /// <summary>
    /// Distance from the handle's centre to the pointer at the press; zero when the press fell
    /// outside the handle.
    /// </summary>
    private Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            // Snapping happens on reading, while _value keeps the unsnapped number. With 5 steps a
            // stored 0.4 gives Round(1.6) / 4 = 0.5.
            var v = _value;
            if (_numberOfSteps > 1)
            {
                v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            }

            return v;
        }
        set => Set(value, true);
    }

    public float Size
    {
        get => _size;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (_size == v)
            {
                return;
            }

            _size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Steps the value snaps to (0 or 1: continuous).</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        // NaN and infinities become 0, so they can't reach the anchors.
        var value = Math.Clamp(float.IsFinite(input) ? input : 0f, 0f, 1f);
        // Both sides of the comparison are snapped values, so a drag that stays within one step
        // raises no event even though _value moves.
        var old = Value;
        _value = value;
        if (old == Value)
        {
            UpdateVisuals();
            return;
        }

        UpdateVisuals();
        if (sendCallback)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null)
        {
            return;
        }

        var axis = Axis;
        // The handle can travel over 1 - size of the track. With value 0.25 and size 0.2, start is
        // 0.2 and the anchors are 0.2 and 0.4; reversed, they are 0.6 and 0.8.
        var start = Value * (1 - _size);
        var min = Reversed ? 1 - start - _size : start;
        _handleRect.AnchorMin = RectTransform.With(_handleRect.AnchorMin, axis, min);
        _handleRect.AnchorMax = RectTransform.With(_handleRect.AnchorMax, axis, min + _size);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable() || _handleRect is null)
        {
            return;
        }

        // Cleared first, so that a track press doesn't reuse the offset of an earlier grab.
        _offset = Vector2.Zero;
        if (RectTransformMath.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local) && _handleRect.Rect.Contains(local))
        {
            _offset = local - _handleRect.Rect.Center;
        }
        else
        {
            // A press on the track brings the handle's centre to the pointer.
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Without the threshold, dragging can follow the pointer from its first movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var track = _handleRect?.ParentRect;
        if (track is null || !RectTransformMath.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var axis = Axis;
        var rect = track.Rect;
        var trackSize = RectTransform.Axis(rect.Size, axis);
        var handleSize = trackSize * _size;
        var free = trackSize - handleSize;
        // A handle that fills the track has nowhere to go, and the division below would be by
        // zero.
        if (free <= 0)
        {
            return;
        }

        var handleCentre = RectTransform.Axis(local - _offset, axis) - RectTransform.Axis(rect.Min, axis);
        // Half the handle is taken off because travel is measured at its leading edge. On a track
        // of 100 with size 0.2, a centre at 50 gives (50 - 10) / 80 = 0.5.
        var t = Math.Clamp((handleCentre - (handleSize * 0.5f)) / free, 0f, 1f);
        Value = Reversed ? 1 - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        // A new event keeps the clone's listeners apart from the original's.
        OnValueChanged = new UiEvent<float>();
    }
}
