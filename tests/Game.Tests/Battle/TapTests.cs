using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

/// <summary>A tap of Space, or a click on the fire control, shorter than a frame fires the loaded gun once.</summary>
public sealed class TapTests : RealBattleTest
{
    private readonly PointerGui _gui = new();

    public TapTests() => Gui.Backend = _gui;

    public static TheoryData<string> Taps => new() { "Space", "click" };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_and_release_within_one_frame_fires_once(string tap)
    {
        Boot();
        var gun = Find.First<ArtilleryGun>()!;
        var fire = Find.First<FireControl>()!;
        var mouse = new MouseTouches();
        var button = FireControl.ButtonRect.center;
        // The pointer rests on the fire control; the desktop measures it from the bottom left.
        var at = new Vector2(button.X, Screen.height - button.Y);
        for (var i = 0; i < 10; i++)
            Step(mouse, new MouseState(at, false, false, false, 0f));
        Assert.True(gun.ReloadTimer <= 0f);

        // Down and up again before the next poll: the window only knows it happened.
        if (tap == "Space")
            Step(mouse, new MouseState(at, false, false, false, 0f), s => s.SetKey(Key.Space, true));
        else
            Step(mouse, new MouseState(at, false, false, false, 0f, LeftTapped: true));
        for (var i = 0; i < 10; i++)
            Step(mouse, new MouseState(at, false, false, false, 0f));

        Assert.Equal(1, fire.Presses);
        Assert.True(gun.ReloadTimer > 0f);
    }

    /// <summary>One frame of desktop input: the mouse through its touches, and the GUI's pointer from the frame's input.</summary>
    private void Step(MouseTouches mouse, MouseState state, Action<InputSnapshot>? keys = null)
    {
        var input = World.Current.Input;
        input.BeginFrame();
        mouse.Feed(input, state, new Vector2(Screen.width, Screen.height));
        keys?.Invoke(input);
        _gui.Pointer = _gui.Reader.Read(input, Screen.height);
        World.Current.Step(Dt);
    }

    /// <summary>A GUI backend that draws nothing and takes its pointer from the frame's input, as the desktop's does.</summary>
    private sealed class PointerGui : IGuiBackend
    {
        public SnapshotPointer Reader { get; } = new();

        public GuiPointer Pointer { get; set; }

        public void FillRect(RectF rect, Color color)
        {
        }

        public void OutlineRect(RectF rect, float thickness, Color color)
        {
        }

        public void DrawText(string text, Vector2 topLeft, float size, Color color)
        {
        }

        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }
}
