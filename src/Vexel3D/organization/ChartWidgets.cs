using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D;

/// <summary>Small wiring helpers of the chart's panels, which tolerate widgets their template leaves out.</summary>
internal static class ChartWidgets
{
    /// <summary>Makes the action the button's click listener, once however often the panel is initialised.</summary>
    public static void Wire(Button? button, Action action)
    {
        if (!button)
        {
            return;
        }

        button!.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }

    /// <summary>Shows or hides the widget's object.</summary>
    public static void SetActive(Component? component, bool active)
    {
        if (component)
        {
            component!.SceneObject.SetActive(active);
        }
    }
}
