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
    public static readonly Color Shadow = new(0.08f, 0.09f, 0.07f, 0.65f);
}
