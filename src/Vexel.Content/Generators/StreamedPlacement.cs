using System.Numerics;

namespace Vexel.Content.Generators;

/// <summary>One generated placeholder: world position, template kind and turn about the vertical axis in degrees.</summary>
public readonly record struct StreamedPlacement(Vector3 Position, int Kind, float Yaw);
