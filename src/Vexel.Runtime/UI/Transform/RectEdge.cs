/*
 * Names the parent edge from which SetInsetAndSizeFromParentEdge measures its inset.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum RectEdge
{
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}
