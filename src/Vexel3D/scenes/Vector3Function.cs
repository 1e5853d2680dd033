using System.Numerics;

namespace Vexel3D;

/// <summary>A source of one point, asked each time it is needed (a focus position, for instance).</summary>
public delegate Vector3 Vector3Function();
