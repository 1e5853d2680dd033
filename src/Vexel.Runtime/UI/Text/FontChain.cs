using Vexel.Runtime.Logging;

namespace Vexel.Runtime.UI;

/// <summary>
/// Fonts tried in order for each character: the first that has the glyph wins, so a Latin font and a Chinese
/// font can serve one text. Characters no font has use the first font (which draws its missing-glyph box).
/// </summary>
public sealed class FontChain
{
    private readonly UiFont[] _fonts;

    public FontChain(params UiFont[] fonts)
    {
        _fonts = fonts.Where(f => f is not null).ToArray();
        if (_fonts.Length == 0)
        {
            _fonts = [UiFont.Fallback];
        }
    }

    public IReadOnlyList<UiFont> Fonts => _fonts;

    /// <summary>The primary font, whose vertical metrics the lines use.</summary>
    public UiFont Primary => _fonts[0];

    public UiFont Resolve(int codepoint)
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].HasGlyph(codepoint))
            {
                return _fonts[i];
            }
        }

        return _fonts[0];
    }

    public static implicit operator FontChain(UiFont font) => new(font);
}
