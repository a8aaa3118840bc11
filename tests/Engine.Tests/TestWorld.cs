using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.UI;

namespace Artillery.Tests;

/// <summary>
/// Starting a test's runtime and stepping it with a fixed frame step; shared by the test projects,
/// which import it statically.
/// </summary>
internal static class TestWorld
{
    public const float FrameStep = 1f / 60f;

    /// <summary>A new world for this test's flow, quiet on the console.</summary>
    public static World Start()
    {
        var world = World.StartNew();
        Log.ToConsole = false;
        return world;
    }

    /// <summary>A new world and every registered static reset run: process-wide, so such classes run one at a time.</summary>
    public static World Reset()
    {
        StaticState.ResetAll();
        Log.ToConsole = false;
        return World.Current;
    }

    public static void Frames(int n = 1, float dt = FrameStep)
    {
        for (var i = 0; i < n; i++)
            World.Current.Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void FramesFor(float seconds, float dt) => Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>One frame with the pointer at <paramref name="at"/> (pixels from the bottom left) and the button as given.</summary>
    public static void Pointer(Vector2 at, bool down, float dt = FrameStep)
    {
        var input = World.Current.Input;
        input.BeginFrame();
        input.SetPointer(at);
        input.SetButton(PointerButton.Left, down);
        World.Current.Step(dt);
    }

    /// <summary>A press and a release at a screen point, one frame each.</summary>
    public static void Click(Vector2 at, float dt = FrameStep)
    {
        Pointer(at, true, dt);
        Pointer(at, false, dt);
    }

    /// <summary>The centre of a rectangle on the screen, in pixels from the bottom left.</summary>
    public static Vector2 CentreOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }
}
