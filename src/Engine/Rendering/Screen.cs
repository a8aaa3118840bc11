using Artillery.Engine.Core;

namespace Artillery.Engine.Rendering;

/// <summary>Size of the drawing surface in pixels; the window side keeps it current, tests set it.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static Screen() => StaticState.Register(() => SetSize(DefaultWidth, DefaultHeight));

    public static int width { get; private set; } = DefaultWidth;

    public static int height { get; private set; } = DefaultHeight;

    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
