using System.Numerics;

namespace Vexel.Runtime.UI;

/// <summary>
/// The nine alignment anchors, as the integers templates store: 0 upper left, 1 upper centre, 2 upper right,
/// 3 middle left, 4 middle centre, 5 middle right, 6 lower left, 7 lower centre, 8 lower right.
/// </summary>
public enum TextAlign
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}
