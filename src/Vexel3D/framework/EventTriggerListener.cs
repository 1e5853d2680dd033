using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>
/// Pointer callbacks of a UI node, plus a long press: <see cref="onPress"/> fires once per pointer-down, on
/// the first frame the pointer has stayed down for more than <see cref="PRESSED_EVENT_TIME"/> seconds. The UI
/// event system delivers its pointer events here through the handler interfaces; each callback gets the
/// listener's scene object.
/// </summary>
public sealed class EventTriggerListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IDragHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void VectorDelegate(SceneObject go, Vector2 delta);

    /// <summary>Seconds the pointer must stay down (strictly more) for a long press.</summary>
    public const float PRESSED_EVENT_TIME = 0.5f;

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onPress;
    public VectorDelegate? onDrag;

    private float m_PressedStart;
    private bool m_bPressed;
    private bool m_bPressEventTrigger;

    /// <summary>Whether the pointer is down on the node.</summary>
    public bool IsPressed => m_bPressed;

    /// <summary>The listener on the object, added when missing.</summary>
    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    /// <summary>The listener on the node's object, added when missing.</summary>
    public static EventTriggerListener Get(Transform transform) => Get(transform.SceneObject);

    public void OnPointerClick() => onClick?.Invoke(SceneObject);

    public void OnPointerDown()
    {
        onDown?.Invoke(SceneObject);
        m_PressedStart = Vexel.Runtime.Timing.Time.TimeSinceStart;
        m_bPressed = true;
        m_bPressEventTrigger = false;
    }

    public void OnPointerEnter() => onEnter?.Invoke(SceneObject);

    public void OnPointerExit() => onExit?.Invoke(SceneObject);

    public void OnPointerUp()
    {
        onUp?.Invoke(SceneObject);
        m_bPressed = false;
    }

    public void OnSelect() => onSelect?.Invoke(SceneObject);

    public void OnUpdateSelected() => onUpdateSelect?.Invoke(SceneObject);

    public void OnDrag(Vector2 delta) => onDrag?.Invoke(SceneObject, delta);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => OnPointerClick();

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => OnPointerDown();

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnPointerEnter();

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnPointerExit();

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp();

    void ISelectHandler.OnSelect(UiEventData eventData) => OnSelect();

    void IUpdateSelectedHandler.OnUpdateSelected(UiEventData eventData) => OnUpdateSelected();

    void IDragHandler.OnDrag(PointerEventData eventData) => OnDrag(eventData.Delta);

    protected override void Update() => UpdatePress();

    /// <summary>The per-frame long-press check (the frame loop runs it; tests may call it directly).</summary>
    public void UpdatePress()
    {
        if (!m_bPressed || m_bPressEventTrigger || onPress is null)
        {
            return;
        }

        if (Vexel.Runtime.Timing.Time.TimeSinceStart - m_PressedStart > PRESSED_EVENT_TIME)
        {
            m_bPressEventTrigger = true;
            onPress(SceneObject);
        }
    }
}
