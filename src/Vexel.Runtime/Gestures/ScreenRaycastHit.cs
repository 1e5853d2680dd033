using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Gestures;

/// <summary>What a screen ray cast hit: the object, the world point and the distance along the ray.</summary>
public readonly record struct ScreenRaycastHit(SceneObject SceneObject, Vector3 Point, float Distance);
