using System.Numerics;
using Vexel.Runtime.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vexel.Runtime.Raylib.Rendering;

/// <summary>
/// Draws text commands with raylib's built-in bitmap font (Latin letters only), whatever font handle they carry:
/// the fallback until a text drawer with real fonts is installed.
/// </summary>
public sealed class DefaultFontTextDrawer : ITextDrawer
{
    public void DrawText(in DrawCommand2D command, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(command.Text))
        {
            return;
        }

        var size = command.FontSize > 0 ? command.FontSize : 20f;
        var c = command.Color;
        var colour = new Raylib_cs.Color(c.ByteOf(0), c.ByteOf(1), c.ByteOf(2), c.ByteOf(3));
        var topLeft = new Vector2(command.P0.X, screenHeight - command.P0.Y);
        RL.DrawTextEx(RL.GetFontDefault(), command.Text, topLeft, size, size / 10f, colour);
    }
}
