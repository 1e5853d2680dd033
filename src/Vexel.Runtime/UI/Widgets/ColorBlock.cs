/*
 * Holds the tint for each state of a widget, with a multiplier and a fade time, as a value copied
 * on assignment.
 */
using System.Numerics;
using Vexel.Runtime.Objects;

namespace Vexel.Runtime.UI;

/// <summary>The tints of a widget's states.</summary>
[Serializable]
public struct ColorBlock
{
    public Vector4 NormalColor;
    public Vector4 HighlightedColor;
    public Vector4 PressedColor;
    public Vector4 SelectedColor;
    public Vector4 DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Built anew on each read; default(ColorBlock) differs, as all its fields are zero, the
    /// multiplier included.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = UiColor.White,
        HighlightedColor = new Vector4(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Vector4(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Vector4(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Vector4(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}
