using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>Draws the UI's draw list; the window backend implements it, the headless host has none.</summary>
public interface IUiRenderer
{
    /// <summary>Called once per frame in the render phase with the batches of every visible root canvas, in drawing order.</summary>
    void Submit(UiDrawList drawList);
}
