using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>A component on a UI node that wants to hear when the node's rectangle changed.</summary>
internal interface IRectChangeListener
{
    void OnRectChanged(bool sizeChanged);
}
