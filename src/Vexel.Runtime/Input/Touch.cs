using System.Numerics;

namespace Vexel.Runtime.Input;

/// <summary>One finger on the screen in the current frame. Positions are pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition);
