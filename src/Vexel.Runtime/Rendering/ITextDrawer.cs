namespace Vexel.Runtime.Rendering;

/// <summary>
/// Draws the text commands of a <see cref="DrawList2D"/>. Fonts are not the renderer's business: whoever owns
/// fonts implements this for the backend in use and sets it on <see cref="IRenderBackend.TextDrawer"/>. The
/// backend calls it in list order, with the command's scissor already applied, so text interleaves correctly
/// with quads. For text the backend puts the window library's own 2D projection in place (for raylib: pixels
/// with the origin at the top-left and y down, so its text functions work unchanged); the command's position
/// is still bottom-left based, so a drawer turns it with <c>screenHeight - y</c>.
/// </summary>
public interface ITextDrawer
{
    void DrawText(in DrawCommand2D command, int screenWidth, int screenHeight);
}
