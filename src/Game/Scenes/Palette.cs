/*
 * Gives the game's shared colours one name each, so that code such as SceneKit and WelcomeLabel
 * picks them by role. Components run from 0 to 1 in the order red, green, blue, with an optional
 * fourth for alpha. The fields are readonly, so a shade is changed here and nowhere at run time.
 * SceneKit.Mat keys its material cache by colour, so solids drawn with the same entry share one
 * material.
 */
using Artillery.Engine.Mathematics;

namespace Artillery.Game;

/// <summary>The game's colours: dusty olive and sand under an overcast sky.</summary>
public static class Palette
{
    public static readonly Color Sky = new(0.56f, 0.62f, 0.63f);
    public static readonly Color Ground = new(0.43f, 0.45f, 0.31f);
    public static readonly Color Dirt = new(0.52f, 0.46f, 0.34f);
    public static readonly Color Sand = new(0.70f, 0.63f, 0.47f);
    public static readonly Color Olive = new(0.33f, 0.37f, 0.24f);
    public static readonly Color OliveDark = new(0.24f, 0.27f, 0.18f);
    public static readonly Color Foliage = new(0.29f, 0.35f, 0.21f);
    public static readonly Color Steel = new(0.25f, 0.26f, 0.25f);
    public static readonly Color Sun = new(1.0f, 0.96f, 0.88f);
    public static readonly Color Ambient = new(0.42f, 0.45f, 0.50f);
    public static readonly Color Text = new(0.97f, 0.94f, 0.85f);
    public static readonly Color SubText = new(0.86f, 0.82f, 0.68f);
    /// <summary>
    /// WelcomeLabel draws its text in this colour first, two pixels down and right; the alpha of
    /// 0.65 lets some background through.
    /// </summary>
    public static readonly Color Shadow = new(0.08f, 0.09f, 0.07f, 0.65f);
    public static readonly Color FoliageDark = new(0.22f, 0.28f, 0.17f);
    public static readonly Color Road = new(0.55f, 0.49f, 0.37f);
    public static readonly Color Stone = new(0.58f, 0.56f, 0.52f);
    public static readonly Color Rock = new(0.47f, 0.46f, 0.43f);
    /// <summary>
    /// The alpha of 0.28 does not choose a see-through material by itself: SceneKit.Mat builds a
    /// Translucent one only when its transparent argument is true.
    /// </summary>
    public static readonly Color BaseZone = new(0.78f, 0.70f, 0.42f, 0.28f);
    public static readonly Color BaseRim = new(0.86f, 0.76f, 0.40f);
    public static readonly Color Flag = new(0.80f, 0.66f, 0.20f);

    // The enemy reads as a red rust against the olive field and the sand roads alike; heavier units are darker.
    public static readonly Color EnemyLight = new(0.72f, 0.3f, 0.2f);
    public static readonly Color EnemyMedium = new(0.62f, 0.25f, 0.17f);
    /// <summary>
    /// Red falls 0.72, 0.62, 0.5 from light to heavy, and green and blue fall with it; a changed
    /// shade should keep that order.
    /// </summary>
    public static readonly Color EnemyHeavy = new(0.5f, 0.19f, 0.14f);
    public static readonly Color EnemyCar = new(0.74f, 0.50f, 0.24f);
    public static readonly Color EnemyTrim = new(0.20f, 0.16f, 0.14f);
    public static readonly Color Burnt = new(0.16f, 0.15f, 0.14f);
    public static readonly Color BurntRust = new(0.30f, 0.20f, 0.16f);
    public static readonly Color Fire = new(1.0f, 0.62f, 0.22f);
    public static readonly Color Smoke = new(0.25f, 0.24f, 0.23f);
    public static readonly Color Shock = new(1.0f, 0.93f, 0.75f);
    public static readonly Color Victory = new(0.62f, 0.86f, 0.42f);
    public static readonly Color Defeat = new(0.95f, 0.42f, 0.32f);
}
