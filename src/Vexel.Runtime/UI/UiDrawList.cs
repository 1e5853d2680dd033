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

/// <summary>One vertex of a UI mesh: position in the node's space, colour (0..1 channels) and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex
{
    public Vector3 Position;
    public Vector4 Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Vector4 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>One glyph to draw: its code point, the upper-left corner of its line box at the pen position, size and colour.</summary>
public struct UiGlyph
{
    public int Codepoint;

    /// <summary>The font of the chain that has the glyph (the first font when none has it).</summary>
    public UiFont Font;

    /// <summary>Pen position on the top line of the line box, in canvas space (Y up).</summary>
    public Vector2 Position;

    /// <summary>Font size in canvas units (the em box height the font's ascent and descent span).</summary>
    public float Size;

    public Vector4 Color;
}

public enum UiDrawKind
{
    Triangles = 0,
    Glyphs = 1,
}

/// <summary>A run of triangles with one texture, or of glyphs, under one clip rectangle.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Texture2D? Texture;
    public int IndexStart;
    public int IndexCount;
    public int GlyphStart;
    public int GlyphCount;
    public bool Clipped;

    /// <summary>The clip rectangle in canvas space; only when <see cref="Clipped"/>.</summary>
    public UiRect Clip;
}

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

/// <summary>The UI of one frame: world-space batches (drawn with the scene) and screen-space batches (drawn over it), each in drawing order.</summary>
public sealed class UiDrawList
{
    public List<UiCanvasBatch> WorldSpace { get; } = new();

    public List<UiCanvasBatch> ScreenSpace { get; } = new();

    /// <summary>Screen size in pixels the list was built for.</summary>
    public Vector2 ScreenSize { get; internal set; }

    public int TotalCommands
    {
        get
        {
            var n = 0;
            foreach (var b in WorldSpace)
            {
                n += b.Commands.Count;
            }

            foreach (var b in ScreenSpace)
            {
                n += b.Commands.Count;
            }

            return n;
        }
    }
}
