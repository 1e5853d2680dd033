/*
 * Decides whether GridLayoutGroup fills row by row or column by column.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}
