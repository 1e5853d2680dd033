using System.Numerics;
using System.Runtime.InteropServices;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>
/// The drawing of one root canvas: vertices in canvas space, triangle indices, glyphs and the commands over
/// them, plus the matrix from canvas space to the world (screen pixels, Y up, for a screen-space canvas). It
/// is rebuilt only when something in the canvas changed.
/// </summary>
public sealed class UiCanvasBatch
{
    public Canvas Canvas { get; internal set; } = null!;

    public RenderMode RenderMode { get; internal set; }

    public int SortingOrder { get; internal set; }

    public Matrix4x4 CanvasToWorld { get; internal set; } = Matrix4x4.Identity;

    public List<UiVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    public List<UiGlyph> Glyphs { get; } = new();

    public List<UiDrawCommand> Commands { get; } = new();

    /// <summary>Counts the rebuilds, so a backend may cache what it derived from an unchanged batch.</summary>
    public int Version { get; internal set; }

    internal void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Glyphs.Clear();
        Commands.Clear();
    }
}
