/*
 * Selects per axis which layout size, if any, SizeFitter applies.
 */
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}
