using System.Numerics;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// The 2D commands drawn over every camera's picture at the end of a frame, in the order added: UI quads,
/// textured quads and text, each optionally clipped by a scissor rectangle. Positions are screen pixels, origin
/// bottom-left, y up (the same space as screen points and the pointer). Fill it any time during a frame
/// before the <c>AfterRender</c> phase; the pipeline draws it there, then empties it. Main thread only.
/// </summary>
public sealed class DrawList2D
{
    private readonly List<DrawCommand2D> _commands = new();
    private readonly Stack<Rect> _scissors = new();

    public IReadOnlyList<DrawCommand2D> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>The clip rectangle applied to commands added now, or null when none is pushed.</summary>
    public Rect? CurrentScissor => _scissors.Count > 0 ? _scissors.Peek() : null;

    /// <summary>Clips what follows to a rectangle, within any clip already pushed.</summary>
    public void PushScissor(Rect rect) => _scissors.Push(_scissors.Count > 0 ? Rect.Intersect(_scissors.Peek(), rect) : rect);

    public void PopScissor()
    {
        if (_scissors.Count > 0)
        {
            _scissors.Pop();
        }
    }

    /// <summary>A solid axis-aligned rectangle.</summary>
    public void AddRect(Rect rect, Color color) => AddTexturedRect(rect, null, Rect.Unit, color);

    /// <summary>An axis-aligned rectangle showing part of a texture, tinted by a colour.</summary>
    public void AddTexturedRect(Rect rect, Texture2D? texture, Rect uv, Color color) =>
        AddQuad(new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.X, rect.YMax), texture, uv, color);

    /// <summary>A quad with free corners (bottom-left, bottom-right, top-right, top-left), for rotated or skewed elements.</summary>
    public void AddQuad(Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Texture2D? texture, Rect uv, Color color) =>
        _commands.Add(new DrawCommand2D
        {
            Kind = DrawCommandKind2D.Quad,
            P0 = bottomLeft,
            P1 = bottomRight,
            P2 = topRight,
            P3 = topLeft,
            Texture = texture,
            Uv = uv,
            Color = color,
            Scissor = CurrentScissor,
        });

    /// <summary>A solid triangle (for lines, curves and custom UI geometry).</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        _commands.Add(new DrawCommand2D
        {
            Kind = DrawCommandKind2D.Triangle,
            P0 = a,
            P1 = b,
            P2 = c,
            P3 = c,
            Uv = Rect.Unit,
            Color = color,
            Scissor = CurrentScissor,
        });

    /// <summary>
    /// Text drawn by the backend's <see cref="ITextDrawer"/> (skipped when none is set), with its first line's
    /// top-left corner at <paramref name="position"/>. <paramref name="layout"/>
    /// is passed through untouched for the text drawer's own use (line breaks, alignment, glyph runs).
    /// </summary>
    public void AddText(object font, string text, Vector2 position, float fontSize, Color color, object? layout = null) =>
        _commands.Add(new DrawCommand2D
        {
            Kind = DrawCommandKind2D.Text,
            P0 = position,
            Font = font,
            Text = text,
            FontSize = fontSize,
            Color = color,
            TextLayout = layout,
            Scissor = CurrentScissor,
        });

    /// <summary>Empties the list and any pushed scissor.</summary>
    public void Clear()
    {
        _commands.Clear();
        _scissors.Clear();
    }
}
