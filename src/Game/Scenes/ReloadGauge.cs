using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// The reload indicator: a bar filled by <see cref="fillAmount"/> (0 right after a shot, 1 when ready),
/// drawn with the immediate-mode GUI just above the fire control.
/// </summary>
public sealed class ReloadGauge : Behaviour
{
    private static readonly Color Back = new(0.08f, 0.09f, 0.07f, 0.75f);
    private static readonly Color Loading = new(0.86f, 0.62f, 0.22f, 0.95f);
    private static readonly Color Ready = new(0.45f, 0.85f, 0.35f, 0.95f);

    public float fillAmount = 1f;

    /// <summary>Where the bar goes, in pixels from the top left.</summary>
    public RectF Rect => FireControl.ButtonRect with { y = FireControl.ButtonRect.y - FireControl.ReloadBarGap, height = FireControl.ReloadBarHeight };

    protected override void OnGui()
    {
        var r = Rect;
        Gui.Fill(r, Back);
        var f = Scalar.Clamp01(fillAmount);
        if (f > 0f)
            Gui.Fill(r with { width = r.width * f }, f >= 1f ? Ready : Loading);
    }
}
