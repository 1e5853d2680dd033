using Vexel.Runtime.Rendering;

namespace Vexel3D;

/// <summary>
/// The short way to the UI manager for domain code: every operation forwards to <see cref="UIManager.Instance"/>
/// (made at the first use). When the UI root cannot be loaded the operations do nothing and reads give null.
/// Main thread only.
/// </summary>
public static class UIMgr
{
    public static string[]? ArrayMatchers
    {
        get => UIManager.Instance?.ArrayMatchers;
        set
        {
            if (UIManager.Instance is { } manager)
            {
                manager.ArrayMatchers = value;
            }
        }
    }

    public static Camera? UICamera => UIManager.Instance?.UICamera;

    public static void SetResolution(int width, int height, float matchOnWidthOrHeight)
    {
        var manager = UIManager.Instance;
        manager?.SetResolution(width, height);
        manager?.SetMatchOnWidthOrHeight(matchOnWidthOrHeight);
    }

    public static void OpenPanel(string panelName, IUIData? uiData = null, UILevel canvasLevel = UILevel.Common, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null)
    {
        var manager = UIManager.Instance;
        if (manager is null)
        {
            onPanelLoadFailed?.Invoke();
            return;
        }

        manager.OpenUI(panelName, uiData, canvasLevel, onPanelLoaded, onPanelLoadFailed);
    }

    // Hiding or closing needs a panel, and panels need a UI manager: with none yet there is nothing to act on, and
    // making one (with its root) only to find nothing would be wasted, or an error where no root is packaged.
    public static void HidePanel(string panelName) => UIManager.Existing?.HideUI(panelName);

    public static void ClosePanel(string panelName) => UIManager.Existing?.CloseUI(panelName);

    public static void CloseAllPanel() => UIManager.Instance?.CloseAllUI();

    public static UIPanel? GetPanel(string panelName) => UIManager.Instance?.GetUI(panelName);

    public static void Push(IPanel? view) => UIManager.Instance?.Push(view);

    public static bool PresetLuaPanel(string panelName, IPanel panelInstance) => UIManager.Instance?.PresetLuaUI(panelName, panelInstance) ?? false;

    public static void OpenLuaPanel(string panelName, IUIData? uiData = null, UILevel canvasLevel = UILevel.Common, Action<IPanel>? onPanelLoaded = null, Action? onPanelLoadFailed = null)
    {
        var manager = UIManager.Instance;
        if (manager is null)
        {
            onPanelLoadFailed?.Invoke();
            return;
        }

        manager.OpenLuaUI(panelName, uiData, canvasLevel, onPanelLoaded, onPanelLoadFailed);
    }
}
