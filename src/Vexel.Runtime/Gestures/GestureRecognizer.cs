using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Gestures;

/// <summary>
/// Base of the gesture recognizers: a behaviour that watches the kit's fingers while it is enabled on an
/// active object and raises its gestures as events named <see cref="EventMessageName"/>, delivered to every
/// component of its own object that has a method of that name (see <see cref="Gesture"/> for the record).
/// </summary>
public abstract class GestureRecognizer : Behaviour
{
    private GestureSystem? _system;

    /// <summary>The event name handlers are found by.</summary>
    public string EventMessageName = string.Empty;

    /// <summary>Fingers a gesture needs.</summary>
    public int RequiredFingerCount = 1;

    /// <summary>Gestures of this recognizer that may run at the same time.</summary>
    public int MaxSimultaneousGestures = 1;

    /// <summary>Recognise only while exactly <see cref="RequiredFingerCount"/> fingers are down; another finger ends the gesture.</summary>
    public bool IsExclusive;

    /// <summary>Also deliver each event to the object the screen ray caster hit at the gesture's start.</summary>
    public bool SendMessageToSelection;

    private ScreenRaycaster? _raycaster;

    /// <summary>
    /// The ray caster used at each gesture's start: the one set here, else the one on the same object (looked
    /// up when asked, so a ray caster added after the recognizer is found too).
    /// </summary>
    public ScreenRaycaster? Raycaster
    {
        get
        {
            if (_raycaster is null || _raycaster.IsDestroyed)
            {
                _raycaster = IsDestroyed ? null : GetComponent<ScreenRaycaster>();
            }

            return _raycaster;
        }
        set => _raycaster = value;
    }

    /// <summary>Raised with every event, after the named handlers.</summary>
    public event Action<Gesture>? OnGesture;

    protected override void OnEnable()
    {
        _system = GestureSystem.Get(SceneObject.World);
        _system.Register(this);
    }

    protected override void OnDisable()
    {
        _system?.Unregister(this);
        ResetGestures();
    }

    protected override void OnDestroy()
    {
        _system?.Unregister(this);
    }

    /// <summary>Runs the recognizer for this frame.</summary>
    internal abstract void Process(GestureSystem kit);

    /// <summary>Forgets running gestures without raising anything (the recognizer was switched off).</summary>
    internal abstract void ResetGestures();

    /// <summary>Fills the common part of a starting gesture and casts the start ray.</summary>
    internal void BeginGesture(Gesture gesture, Vector2 startPosition, float now)
    {
        gesture.Recognizer = this;
        gesture.StartPosition = startPosition;
        gesture.Position = startPosition;
        gesture.StartTime = now;
        gesture.StartRaycast = null;
        var raycaster = Raycaster;
        if (raycaster is not null && raycaster.Raycast(startPosition, out var hit) && hit.SceneObject is not null)
        {
            gesture.StartRaycast = hit;
        }
    }

    /// <summary>Delivers one event of a gesture.</summary>
    internal void Raise(Gesture gesture, GestureRecognitionState state)
    {
        gesture.State = state;
        if (IsDestroyed)
        {
            return;
        }

        GestureMessageDispatch.Send(SceneObject, EventMessageName, gesture);
        if (SendMessageToSelection && gesture.StartSelection is { } selection && selection && selection != SceneObject)
        {
            GestureMessageDispatch.Send(selection, EventMessageName, gesture);
        }

        try
        {
            OnGesture?.Invoke(gesture);
        }
        catch (Exception ex)
        {
            Logging.Log.Error($"A gesture listener of \"{Name}\" failed: {ex}", this);
        }
    }
}
