/*
 * Holds fixed colours as static readonly fields and maps each nation to a hue through a switch,
 * which gives a brownish grey for any value it doesn't list. Nothing here changes after
 * initialisation, so callers can read it in any order.
 */
using Artillery.Engine.Mathematics;

namespace Artillery.Game;

/// <summary>The hub's colours: one hue per nation, one frame colour per research state.</summary>
public static class HubPalette
{
    public static readonly Color Backdrop = new(0.09f, 0.10f, 0.12f);
    public static readonly Color Bar = new(0.05f, 0.06f, 0.07f, 0.96f);
    public static readonly Color Panel = new(0.15f, 0.17f, 0.20f, 1f);
    public static readonly Color Card = new(0.11f, 0.12f, 0.15f, 0.99f);
    public static readonly Color Pill = new(0.06f, 0.07f, 0.08f, 0.85f);
    public static readonly Color Track = new(0.04f, 0.04f, 0.05f, 0.9f);
    /// <summary>
    /// With ordinary alpha blending, this black keeps 40% of what lies beneath: a channel at 0.5
    /// comes out at 0.2.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Ink = new(0.08f, 0.08f, 0.07f);
    public static readonly Color Stat = new(0.92f, 0.74f, 0.32f);
    public static readonly Color Research = new(0.98f, 0.64f, 0.20f);
    public static readonly Color Purchase = new(0.50f, 0.80f, 0.40f);
    public static readonly Color Battle = new(0.93f, 0.45f, 0.16f);
    public static readonly Color CreditText = new(0.86f, 0.88f, 0.92f);
    public static readonly Color Credits = new(0.78f, 0.80f, 0.86f);
    public static readonly Color Gold = new(0.98f, 0.80f, 0.25f);

    /// <summary>
    /// Differs from Gold only in blue (0.30 against 0.25) but is a separate value, so changing one
    /// leaves the other alone.
    /// </summary>
    public static readonly Color FrameOwned = new(0.98f, 0.80f, 0.30f);
    public static readonly Color FrameResearched = new(0.45f, 0.82f, 0.45f);
    public static readonly Color FrameResearchable = new(0.98f, 0.60f, 0.18f);
    public static readonly Color FrameLocked = new(0.27f, 0.29f, 0.31f);
    /// <summary>
    /// Blended at 0.45 alpha, it leaves 55% of the colour beneath, so a hue still shows through: a
    /// red of 0.66 becomes 0.66 × 0.55 + 0.02 × 0.45, about 0.37.
    /// </summary>
    public static readonly Color LockShade = new(0.02f, 0.02f, 0.03f, 0.45f);

    /// <summary>The nation's hue: node bodies, its column band and its header.</summary>
    public static Color NationColor(Nation n) => n switch
    {
        Nation.USA => new Color(0.24f, 0.42f, 0.66f),
        Nation.USSR => new Color(0.66f, 0.23f, 0.21f),
        Nation.Germany => new Color(0.42f, 0.45f, 0.48f),
        Nation.UK => new Color(0.30f, 0.52f, 0.32f),
        Nation.France => new Color(0.46f, 0.34f, 0.64f),
        _ => new Color(0.45f, 0.42f, 0.36f),
    };
}
