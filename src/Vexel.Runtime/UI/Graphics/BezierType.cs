using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum BezierType
{
    /// <summary>Straight segments between the points.</summary>
    None = 0,

    /// <summary>Every run of four points (sharing ends: 0-3, 3-6, ...) is one cubic Bezier curve; leftovers are straight.</summary>
    Basic = 1,
}
