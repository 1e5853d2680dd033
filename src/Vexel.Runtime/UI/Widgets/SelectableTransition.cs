/*
 * Chooses whether Selectable tints its graphic or leaves it alone.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum SelectableTransition
{
    None = 0,
    ColorTint = 1,
}
