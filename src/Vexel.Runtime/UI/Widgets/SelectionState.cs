/*
 * Names a selection's five exclusive states; an unset value reads as Normal.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}
