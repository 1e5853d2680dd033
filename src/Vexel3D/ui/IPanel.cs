using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>What the UI manager needs of a panel behaviour. Panels are bound to their template by field name.</summary>
public interface IPanel
{
    /// <summary>The panel's scene node.</summary>
    Transform PanelNode { get; }
}
