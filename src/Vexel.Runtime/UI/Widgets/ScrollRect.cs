/*
 * Scrolls a content rect under a viewport by changing its anchored position. The drag and wheel
 * handlers work out a wished position, CalculateOffset tells how far it oversteps the edges, and
 * SetContentAnchoredPosition writes it for the enabled axes. LateUpdate springs back or glides on
 * Velocity, measures the speed of a drag and fires OnValueChanged when the normalized position has
 * changed. Edges are compared in viewport space but positions are in anchored units, with
 * ContentToViewScale converting between them. Relink listens to the scroll bars, and
 * UpdateScrollbars writes them without notifying, so the two directions do not loop.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>
/// A scroll view: a content rect moved inside a viewport (give the viewport a <see cref="RectMask"/> so it
/// clips drawing and hits) by dragging and by the wheel, horizontally and/or vertically, with optional
/// scroll bars kept in step both ways. The normalized position is 0 at the left or bottom end and 1 at the
/// right or top end.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SavedField] private RectTransform? _content;
    [SavedField] private RectTransform? _viewport;
    [SavedField] private bool _horizontal = true;
    [SavedField] private bool _vertical = true;
    [SavedField] private ScrollMovementType _movementType = ScrollMovementType.Elastic;
    [SavedField] private float _elasticity = 0.1f;
    [SavedField] private bool _inertia = true;
    /// <summary>
    /// Share of the speed left after one second of gliding: 0.135 turns 1000 units per second into
    /// 135.
    /// </summary>
    [SavedField] private float _decelerationRate = 0.135f;
    [SavedField] private float _scrollSensitivity = 30f;
    [SavedField] private Scrollbar? _horizontalScrollbar;
    [SavedField] private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Pointer (in viewport space) and content position at the start of a drag. OnDrag measures
    /// from these and not from the previous event, so clamping on the way does not add up to a
    /// drift.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _previousPosition;
    /// <summary>
    /// NaN means nothing has been measured yet: the first LateUpdate stores the position without
    /// firing OnValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);
    private bool _dragging;
    /// <summary>
    /// The bars that carry our listeners at present, kept apart from the saved fields so that
    /// Relink can unlink the old bar after a new one has been set.
    /// </summary>
    private Scrollbar? _linkedHorizontal;
    private Scrollbar? _linkedVertical;
    /// <summary>
    /// Kept in fields so that RemoveListener is given the same delegate as AddListener.
    /// </summary>
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; the scroll view's own rect when none is set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public ScrollMovementType MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar = value;
            Relink();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = value;
            Relink();
        }
    }

    /// <summary>
    /// In anchored units per second. LateUpdate uses it to glide when not dragging, and overwrites
    /// it during a drag with inertia on.
    /// </summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The content's bounds in the viewport's space.</summary>
    public UiRect ContentBounds
    {
        get
        {
            if (_content is null)
            {
                return default;
            }

            // Taking the smallest and largest of all four corners gives the enclosing box even
            // when the content is rotated against the view.
            Span<Vector3> corners = stackalloc Vector3[4];
            _content.GetWorldCorners(corners);
            var view = ViewRect;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var local = view.InverseTransformPoint(corners[i]);
                var p = new Vector2(local.X, local.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return UiRect.FromMinMax(min, max);
        }
    }

    public UiRect ViewBounds => ViewRect.Rect;

    private float GetNormalizedPosition(int axis)
    {
        var content = ContentBounds;
        var view = ViewBounds;
        var contentSize = RectTransform.Axis(content.Size, axis);
        var viewSize = RectTransform.Axis(view.Size, axis);
        var contentMin = RectTransform.Axis(content.Min, axis);
        var viewMin = RectTransform.Axis(view.Min, axis);
        // Content that fits has nothing hidden, and the division below would be by zero or a
        // negative size. The answer is then one of the two ends.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1 : 0;
        }

        // For a view from 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so the given end-to-end fraction of its hidden part lies before the view.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        // An infinite value would otherwise end up in the content's position.
        if (_content is null || !float.IsFinite(value))
        {
            return;
        }

        var content = ContentBounds;
        var view = ViewBounds;
        var hidden = RectTransform.Axis(content.Size, axis) - RectTransform.Axis(view.Size, axis);
        // Solves the getter's formula for the content's start: view 0 to 100, content -50 to 250
        // and value 0.5 give a target of -100, so a shift of -50. The Horizontal and Vertical
        // switches are not consulted here.
        var targetMin = RectTransform.Axis(view.Min, axis) - (value * hidden);
        var shift = targetMin - RectTransform.Axis(content.Min, axis);
        var scale = ContentToViewScale(axis);
        var position = _content.AnchoredPosition;
        var next = RectTransform.Axis(position, axis) + (shift / scale);
        // Tiny differences are skipped, so rounding noise does not stop a glide.
        if (MathF.Abs(next - RectTransform.Axis(position, axis)) > 0.0001f)
        {
            _content.AnchoredPosition = RectTransform.With(position, axis, next);
            // A glide left running would carry the content away from the place asked for.
            Velocity = RectTransform.With(Velocity, axis, 0);
            UpdateScrollbars();
        }
    }

    // ---- Pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null)
        {
            return;
        }

        // Without a start point the drag does not begin, and OnDrag then ignores its moves.
        if (!RectTransformMath.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal))
        {
            return;
        }

        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || _content is null)
        {
            return;
        }

        if (!RectTransformMath.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var delta = local - _pointerStartLocal;
        var position = _contentStart + new Vector2(delta.X / ContentToViewScale(0), delta.Y / ContentToViewScale(1));
        // The way back inside the edges, zero when Unrestricted. Adding it clamps the position,
        // which is all Clamped needs. Elastic then gives part of the pull back: RubberDelta has
        // the offset's sign, so subtracting it moves outwards again. At scale 1, a pull 100 past
        // the edge of a 100 wide view shows about 35.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == ScrollMovementType.Elastic)
        {
            // Pulled past the edge: the further out, the harder it gets.
            var view = ViewBounds.Size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is left as it is, so LateUpdate can glide on from the speed of the drag.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null)
        {
            return;
        }

        var wheel = eventData.ScrollDelta;
        var position = _content.AnchoredPosition;
        if (_vertical)
        {
            // Turning the wheel away from the user brings the top of the content into view.
            position.Y -= wheel.Y * _scrollSensitivity;
            if (_horizontal)
            {
                position.X -= wheel.X * _scrollSensitivity;
            }
        }
        else if (_horizontal)
        {
            // A view that scrolls only sideways takes the stronger wheel axis, so an ordinary
            // vertical wheel works too; a tie goes to X.
            var amount = MathF.Abs(wheel.Y) > MathF.Abs(wheel.X) ? wheel.Y : wheel.X;
            position.X += amount * _scrollSensitivity;
        }

        // The wheel has no rubber band: Elastic stops at the edge just as Clamped does.
        if (_movementType != ScrollMovementType.Unrestricted)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        Velocity = Vector2.Zero;
    }

    // ---- Frame ----

    protected override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        // Unscaled, so the view keeps moving while game time is slowed or paused.
        var dt = SceneObject.World.Time.UnscaledDeltaTime;
        // With no move added, this is how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = RectTransform.Axis(offset, axis);
                var v = RectTransform.Axis(Velocity, axis);
                var p = RectTransform.Axis(position, axis);
                if (_movementType == ScrollMovementType.Elastic && o != 0)
                {
                    // Each frame covers dt / elasticity of the way back, at most all of it: 0.02 s
                    // at 0.1 is a fifth, so 100 units out become 80. A dt of zero snaps home at
                    // once.
                    var step = dt <= 0 ? 1f : MathF.Min(1f, (float)dt / MathF.Max(0.0001f, _elasticity));
                    p += o * step;
                    v = 0;
                    // With under half a unit left, take the rest too; the shrinking steps would
                    // otherwise come closer without arriving.
                    if (MathF.Abs(o * (1 - step)) < 0.5f)
                    {
                        p += o * (1 - step);
                    }
                }
                else if (_inertia)
                {
                    // Raising the rate to the frame time makes the decay the same at any frame
                    // rate. Below 1 unit per second the speed becomes zero, which ends the glide.
                    v *= MathF.Pow(_decelerationRate, (float)dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * (float)dt;
                }
                else
                {
                    v = 0;
                }

                position = RectTransform.With(position, axis, p);
                Velocity = RectTransform.With(Velocity, axis, v);
            }

            // The glide may have crossed an edge in this frame. Clamped goes back before anything
            // is written, while Elastic leaves it to the spring in the next frame. The content has
            // not moved yet, hence the difference as the argument.
            if (_movementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && _inertia && dt > 0)
        {
            // Blends towards the measured speed, a fifth of the way at 0.02 s, so that one jerky
            // frame does not decide the glide after release.
            var velocity = (_content.AnchoredPosition - _previousPosition) / (float)dt;
            Velocity = Vector2.Lerp(Velocity, velocity, MathF.Min(1f, (float)dt * 10));
        }

        // Stored after the moves above, so the next frame measures only what happens after this
        // point.
        _previousPosition = _content.AnchoredPosition;
        // Run each frame because a resized content or view also changes the bars, without passing
        // through any setter here.
        UpdateScrollbars();
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first)
            {
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null)
        {
            return;
        }

        // A switched-off axis keeps its present value whatever the caller worked out, so the
        // handlers need not filter their results.
        var current = _content.AnchoredPosition;
        if (!_horizontal)
        {
            position.X = current.X;
        }

        if (!_vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            _content.AnchoredPosition = position;
            UpdateScrollbars();
        }
    }

    /// <summary>How far the content must move (in its anchored units) to sit within its edges after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (_movementType == ScrollMovementType.Unrestricted || _content is null)
        {
            return Vector2.Zero;
        }

        var content = ContentBounds;
        var view = ViewBounds;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 && !_horizontal) || (axis == 1 && !_vertical))
            {
                continue;
            }

            var scale = ContentToViewScale(axis);
            // The edges as they would be after the move, with the delta turned into viewport
            // units. For a view from 0 to 100, content landing at 20 to 220 leaves a gap at the
            // start, so o is -20.
            var min = RectTransform.Axis(content.Min, axis) + (RectTransform.Axis(delta, axis) * scale);
            var max = RectTransform.Axis(content.Max, axis) + (RectTransform.Axis(delta, axis) * scale);
            var viewMin = RectTransform.Axis(view.Min, axis);
            var viewMax = RectTransform.Axis(view.Max, axis);
            var size = max - min;
            var viewSize = viewMax - viewMin;
            float o = 0;
            if (size <= viewSize)
            {
                // Content smaller than the view rests at the view's upper (vertical) or left (horizontal) end.
                o = axis == 1 ? viewMax - max : viewMin - min;
            }
            else if (min > viewMin)
            {
                o = viewMin - min;
            }
            else if (max < viewMax)
            {
                o = viewMax - max;
            }

            // Back from viewport units to the anchored units that callers add to the position.
            offset = RectTransform.With(offset, axis, o / scale);
        }

        return offset;
    }

    private float ContentToViewScale(int axis)
    {
        if (_content is null)
        {
            return 1;
        }

        var contentScale = _content.LossyScale;
        var viewScale = ViewRect.LossyScale;
        // Content scale 2 under view scale 1 gives 2. Callers divide by the result, so a ratio
        // that is near zero or not finite is replaced by 1.
        var s = axis == 0 ? contentScale.X / viewScale.X : contentScale.Y / viewScale.Y;
        return float.IsFinite(s) && MathF.Abs(s) > 1e-6f ? s : 1;
    }

    /// <summary>How far past its edge the content follows a pull: less and less the further out, never more than the view's size.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize)) + 1))) * viewSize * MathF.Sign(overStretching);

    private void UpdateScrollbars()
    {
        if (_content is null)
        {
            return;
        }

        var content = ContentBounds;
        var view = ViewBounds;
        if (_horizontalScrollbar is not null)
        {
            // The handle covers the visible share: a view of 100 over content of 400 gives 0.25.
            // Content without width fills the bar.
            _horizontalScrollbar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1;
            // A notifying set would come back through our own listener into SetNormalizedPosition,
            // which moves the content and stops the glide.
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void Relink()
    {
        // Old links come off first, so repeated calls do not add a listener twice. A view that is
        // not active stops after this, holding no listeners.
        _linkedHorizontal?.OnValueChanged.RemoveListener(_onHorizontalBar);
        _linkedVertical?.OnValueChanged.RemoveListener(_onVerticalBar);
        _linkedHorizontal = null;
        _linkedVertical = null;
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _linkedHorizontal = _horizontalScrollbar;
        _linkedVertical = _verticalScrollbar;
        _linkedHorizontal?.OnValueChanged.AddListener(_onHorizontalBar);
        _linkedVertical?.OnValueChanged.AddListener(_onVerticalBar);
        UpdateScrollbars();
    }

    protected override void OnEnable() => Relink();

    protected override void OnDisable()
    {
        // Cleared so that a drag cut short does not go on, nor an old glide, when the view is
        // enabled again.
        _dragging = false;
        Velocity = Vector2.Zero;
        // Relink only unlinks if IsActiveAndEnabled is already false at this point.
        Relink();
    }

    /// <summary>
    /// RectTransform and ViewRect cast Transform to this type, so it has to be there from the
    /// start.
    /// </summary>
    protected internal override void OnAttached() => SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        // Listeners of the original are not carried over to the copy.
        OnValueChanged = new UiEvent<Vector2>();
    }
}
