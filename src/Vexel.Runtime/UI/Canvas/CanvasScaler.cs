using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>
/// Sets the scale factor of its root canvas: a constant factor, or one that keeps a reference resolution
/// filling the screen, following the width (match 0), the height (match 1) or a blend in between (taken in
/// log space, so halving the width and doubling the height cancel out at 0.5).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SavedField] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SavedField] private Vector2 _referenceResolution = new(1920, 1080);
    [SavedField] private float _matchWidthOrHeight;
    [SavedField] private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = value;
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    /// <summary>0 follows the width, 1 the height; values outside are limited to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value;
    }

    /// <summary>The factor for a screen size under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return _scaleFactor;
        }

        if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / _referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / _referenceResolution.Y);
        var blended = logWidth + ((logHeight - logWidth) * Math.Clamp(_matchWidthOrHeight, 0f, 1f));
        return MathF.Pow(2f, blended);
    }

    internal void Apply(Canvas canvas, Vector2 screen)
    {
        if (!IsActiveAndEnabled && Awoken)
        {
            return;
        }

        canvas.ScaleFactor = ComputeScaleFactor(screen);
    }
}
