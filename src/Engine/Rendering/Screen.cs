using Artillery.Engine.Core;

namespace Artillery.Engine.Rendering;

/// <summary>Size of one world's drawing surface in pixels; the window side keeps it current, tests set it.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = Screen.DefaultWidth;

    public int Height { get; private set; } = Screen.DefaultHeight;

    public void SetSize(int w, int h)
    {
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
    }
}

/// <summary>Size of the current world's drawing surface in pixels.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width => World.Current.Screen.Width;

    public static int height => World.Current.Screen.Height;

    public static void SetSize(int w, int h) => World.Current.Screen.SetSize(w, h);
}
