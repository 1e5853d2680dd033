using System.Numerics;
using System.Text;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are dropped (the first line always shows).</summary>
    Truncate = 0,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow = 1,
}
