using Vexel.Runtime.Objects;

namespace Vexel3D;

/// <summary>
/// What the UI manager needs of a panel. <see cref="UIPanel"/> is the usual implementation; an embedding layer
/// may bring its own (see <see cref="UIManager.PresetLuaUI"/>). Main thread only.
/// </summary>
public interface IPanel
{
    /// <summary>The panel's scene node.</summary>
    Transform PanelNode { get; }

    /// <summary>Name, layer and last closed data; set by the UI manager when it creates the panel.</summary>
    UIPanelInfo? PanelInfo { get; set; }

    /// <summary>Stores the data, then runs the panel's initialisation and event registration.</summary>
    void Init(IUIData? uiData);

    /// <summary>Shows the panel with new data.</summary>
    void Open(IUIData? uiData);

    void Show();

    void Hide();

    /// <summary>Keeps the data in <see cref="PanelInfo"/>, runs the close hooks and, when asked, destroys the panel's object.</summary>
    void Close(bool destroy);
}
