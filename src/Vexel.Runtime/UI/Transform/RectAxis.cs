/*
 * Selects the vector component RectTransform resizes: 0 for X, 1 for Y.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
