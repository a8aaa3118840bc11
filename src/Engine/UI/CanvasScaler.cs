using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.UI;

/// <summary>Scales a screen canvas with the window, against the resolution it was laid out for.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height, between them a blend in log space.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale in constant-pixel mode.</summary>
    public float scaleFactor = 1f;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            return scaleFactor > 0f ? scaleFactor : 1f;
        var w = MathF.Log2(screenWidth / referenceResolution.X);
        var h = MathF.Log2(screenHeight / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}
