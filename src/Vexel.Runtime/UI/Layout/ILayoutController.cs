using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Something that places rects during the layout pass (layout groups, size fitters).</summary>
internal interface ILayoutController
{
    bool LayoutQueued { get; set; }

    int LayoutDepth { get; }

    bool CanRunLayout { get; }

    void SetLayout();
}
