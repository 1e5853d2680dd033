using System.Numerics;
using Vexel.Runtime.Gestures;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Tests.Gestures;

/// <summary>One delivered gesture event, copied at delivery (the gesture record itself changes later).</summary>
public readonly record struct SeenEvent(string Name, GestureRecognitionState State, Vector2 DeltaMove, float Delta, int[] Fingers, Vector2 StartPosition, SceneObject? Selection);

/// <summary>A handler component that records every gesture event delivered to it by name.</summary>
public sealed class GestureProbe : Behaviour
{
    public readonly List<SeenEvent> Events = new();

    public IEnumerable<SeenEvent> Named(string name) => Events.Where(e => e.Name == name);

    public void OnDrag(DragGesture gesture) => Record("OnDrag", gesture, gesture.DeltaMove, 0f);

    public void OnTwoFingerDrag(DragGesture gesture) => Record("OnTwoFingerDrag", gesture, gesture.DeltaMove, 0f);

    // Not public: delivery by name finds it all the same.
    private void OnPinch(PinchGesture gesture) => Record("OnPinch", gesture, Vector2.Zero, gesture.Delta);

    private void Record(string name, Gesture gesture, Vector2 deltaMove, float delta) =>
        Events.Add(new SeenEvent(name, gesture.State, deltaMove, delta, gesture.Fingers.Select(f => f.Index).ToArray(), gesture.StartPosition, gesture.StartSelection));
}
