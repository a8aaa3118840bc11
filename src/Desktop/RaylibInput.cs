using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Artillery.Desktop;

/// <summary>
/// Reads the mouse and keyboard once at the start of each frame: the debug overlay key and the GUI's pointer.
/// The world's input snapshot (<see cref="World.Input"/>) is to be filled here as well.
/// </summary>
internal sealed class RaylibInput
{
    private readonly RaylibGui _gui;

    public RaylibInput(RaylibGui gui) => _gui = gui;

    public void Poll(World world)
    {
        if (Rl.IsKeyPressed(Raylib_cs.KeyboardKey.F3))
            DebugDraw.OverlayVisible = !DebugDraw.OverlayVisible;
        _gui.Poll();
    }
}
