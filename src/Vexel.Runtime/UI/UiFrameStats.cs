using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>What the UI did in one frame, for tests and benchmarks.</summary>
public struct UiFrameStats
{
    /// <summary>Rounds of the layout loop (0 when nothing was dirty).</summary>
    public int LayoutPasses;

    /// <summary>Rect transforms taken off the dirty queue and resolved.</summary>
    public int RectsResolved;

    /// <summary>Layout groups and size fitters that ran.</summary>
    public int LayoutControllersRun;

    /// <summary>Canvas batches rebuilt for drawing (unchanged canvases reuse theirs).</summary>
    public int BatchesRebuilt;

    /// <summary>Graphics whose meshes were rebuilt.</summary>
    public int MeshesRebuilt;
}
