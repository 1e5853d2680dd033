namespace Vexel.Runtime.Rendering;

/// <summary>
/// Draws the text commands of a <see cref="DrawList2D"/>. Fonts are not the renderer's business: whoever owns
/// fonts implements this for the backend in use and sets it on <see cref="IRenderBackend.TextDrawer"/>. The
/// backend calls it in list order, with the command's scissor already applied and a pixel projection in place
/// (origin bottom-left, y up), so text interleaves correctly with quads.
/// </summary>
public interface ITextDrawer
{
    void DrawText(in DrawCommand2D command);
}
