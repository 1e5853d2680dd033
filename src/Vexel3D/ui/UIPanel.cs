using Vexel.Runtime.Objects;

using Vexel3D.Resources;

namespace Vexel3D;

/// <summary>
/// Base of every panel: a behaviour bound to a UI template of the same name, placed on a layer of the UI root by
/// the <see cref="UIManager"/>, which is the manager its events carry. The manager runs <see cref="Init"/> once when
/// the panel is made and <see cref="Open"/> on every opening; closing runs the on-closed callback and
/// <see cref="OnClose"/>, then destroys the object when asked. Main thread only.
/// </summary>
public abstract class UIPanel : QBehaviour, IPanel
{
    /// <summary>Set by the UI manager when the panel is created; keeps the data of the last close.</summary>
    public UIPanelInfo? m_PanelInfo;

    /// <summary>The data of the current opening; absent while the panel is closed.</summary>
    protected IUIData? m_UIData;

    /// <summary>The one callback run at the next close.</summary>
    protected Action? mOnClosed;

    /// <summary>Panels belong to the UI manager.</summary>
    public override QMgrBehaviour? Manager => UIManager.Instance;

    public virtual Transform PanelNode => Transform;

    public virtual UIPanelInfo? PanelInfo
    {
        get => m_PanelInfo;
        set => m_PanelInfo = value;
    }

    /// <summary>The data of the current opening.</summary>
    public IUIData? UIData => m_UIData;

    /// <summary>
    /// Asks the resource manager to load and instantiate the template named <paramref name="panelName"/>; returns the
    /// loading request, or null (after calling <paramref name="onLoadFailed"/>) when there is no resource manager yet.
    /// </summary>
    public static XLoadingRequest? Load(string panelName, Action<SceneObject>? onLoaded, Action? onLoadFailed)
    {
        var resources = XResourceManager.Instance;
        if (resources.IsNull("Load UI panel failed! " + panelName))
        {
            onLoadFailed?.Invoke();
            return null;
        }

        return resources!.LoadTemplateAsync(panelName, onLoaded, onLoadFailed);
    }

    /// <summary>Stores the data, then runs <see cref="OnInit"/> and <see cref="RegisterUIEvent"/>.</summary>
    public virtual void Init(IUIData? uiData)
    {
        m_UIData = uiData;
        OnInit(uiData);
        RegisterUIEvent();
    }

    /// <summary>Runs <see cref="OnOpen"/> with the data of this opening.</summary>
    public virtual void Open(IUIData? uiData) => OnOpen(uiData);

    /// <summary>
    /// Keeps the data in <see cref="PanelInfo"/>, runs and drops the on-closed callback, runs <see cref="OnClose"/>,
    /// destroys the object when <paramref name="destroy"/>, and forgets the data.
    /// </summary>
    public virtual void Close(bool destroy)
    {
        if (m_PanelInfo is not null)
        {
            m_PanelInfo.UIData = m_UIData;
        }

        var onClosed = mOnClosed;
        mOnClosed = null;
        onClosed?.Invoke();

        OnClose();
        if (destroy)
        {
            Destroy(SceneObject);
        }

        m_UIData = null;
    }

    /// <summary>Closes this panel through the UI manager, by the name of its object.</summary>
    public void CloseSelf() => UIManager.Instance?.CloseUI(SceneObject.Name);

    /// <summary>Closes this panel and reopens the one pushed last.</summary>
    public void Back() => UIManager.Instance?.Back(SceneObject.Name);

    /// <summary>Sets the callback run at the next close, in place of an earlier one.</summary>
    public void OnClosed(Action? onClosed) => mOnClosed = onClosed;

    // ---- Hooks ----

    /// <summary>Forget the bound widgets; runs when the panel is destroyed.</summary>
    protected virtual void ClearUIComponents()
    {
    }

    protected virtual void OnInit(IUIData? uiData)
    {
    }

    /// <summary>Register listeners of widgets and events; runs after every <see cref="Init"/>.</summary>
    protected virtual void RegisterUIEvent()
    {
    }

    protected virtual void OnOpen(IUIData? uiData)
    {
    }

    protected abstract void OnClose();

    protected override void OnBeforeDestroy() => ClearUIComponents();
}
