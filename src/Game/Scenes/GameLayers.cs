using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>The game's own layers: what shells land on, what they hurt, and what only gets pushed.</summary>
public static class GameLayers
{
    public const string Ground = "Ground";
    public const string Obstacle = "Obstacle";
    public const string Enemy = "Enemy";
    public const string Wreck = "Wreck";

    public static void Define()
    {
        Layers.Define(8, Ground);
        Layers.Define(9, Obstacle);
        Layers.Define(10, Enemy);
        Layers.Define(11, Wreck);
    }
}
