using Vexel.Runtime.Objects;

namespace Vexel.Runtime.Rendering;

/// <summary>
/// On a camera: draws a line around the silhouette of every enabled <see cref="Outline"/> the camera sees,
/// over the finished picture, in the palette colour the marker names.
/// </summary>
public sealed class OutlineEffect : Behaviour
{
    /// <summary>The palette: the first, second and third outline colours.</summary>
    [SavedField]
    public Color[] LineColors = [new Color(1f, 0.25f, 0.25f), new Color(0.15f, 0.85f, 1f), new Color(1f, 0.85f, 0.1f)];

    /// <summary>Width of the line in pixels (1..16).</summary>
    [SavedField]
    public float LineThickness = 4f;

    /// <summary>The palette colour of an index; out-of-range indices take the nearest colour, an empty palette white.</summary>
    public Color ColorOf(int index)
    {
        var colors = LineColors;
        if (colors is null || colors.Length == 0)
        {
            return Color.White;
        }

        return colors[Math.Clamp(index, 0, colors.Length - 1)];
    }
}
