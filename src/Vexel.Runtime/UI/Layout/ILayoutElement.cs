using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>Sizes a node asks of a layout group; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among elements on one node, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}
