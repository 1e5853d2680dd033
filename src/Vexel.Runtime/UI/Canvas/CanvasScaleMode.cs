/*
 * Selects how CanvasScaler.ComputeScaleFactor gets its result.
 */
using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    /// <summary>
    /// Falls back to 1 if any size is non-positive.
    /// </summary>
    ScaleWithScreenSize = 1,
}
