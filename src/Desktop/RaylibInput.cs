using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Artillery.Desktop;

/// <summary>
/// Reads the window's mouse and keyboard once per frame into the world's input snapshot; everything else
/// (game code, the GUI pointer, the overlay key) reads the snapshot, never the window.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private readonly RaylibGui _gui;

    public RaylibInput(RaylibGui gui) => _gui = gui;

    private static readonly (Key Key, RlKey Raylib)[] Keys =
    [
        (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
        (Key.Backspace, RlKey.Backspace), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up),
        (Key.Down, RlKey.Down), (Key.F1, RlKey.F1), (Key.F2, RlKey.F2), (Key.F3, RlKey.F3), (Key.F4, RlKey.F4),
        (Key.F5, RlKey.F5), (Key.F6, RlKey.F6), (Key.F7, RlKey.F7), (Key.F8, RlKey.F8), (Key.F9, RlKey.F9),
        (Key.F10, RlKey.F10), (Key.F11, RlKey.F11), (Key.F12, RlKey.F12),
    ];

    private readonly MouseTouches _touches = new();
    private readonly X11Clicks? _clicks = X11Clicks.Open();
    private readonly bool[] _tapped = new bool[Keys.Length];
    private bool _focused = true;

    public void Poll(World world)
    {
        Fill(world.Input);
        if (world.Input.GetKeyDown(Key.F3))
            DebugDraw.OverlayVisible = !DebugDraw.OverlayVisible;
        _gui.Poll(world.Input);
    }

    private void Fill(InputSnapshot snapshot)
    {
        snapshot.BeginFrame();
        // Taken every frame, so presses made while the window is elsewhere are not counted later.
        var presses = _clicks?.TakePresses() ?? 0;
        var height = Rl.GetScreenHeight();
        var size = new Vector2(Rl.GetScreenWidth(), height);
        var focused = Rl.IsWindowFocused() || !_everFocused;
        _everFocused |= Rl.IsWindowFocused();
        if (!focused)
        {
            // Nothing stays held while the window is elsewhere.
            if (_focused)
            {
                snapshot.ReleaseAll();
                _touches.Reset();
            }
            _focused = false;
            snapshot.SetPointer(null);
            return;
        }
        _focused = true;
        var m = Rl.GetMousePosition();
        var left = Held(RlMouse.Left);
        // raylib never saw a click that went down and up since the last frame; the X server's count did.
        var inside = m.X >= 0f && m.Y >= 0f && m.X < size.X && m.Y < size.Y;
        var mouse = new MouseState(
            new Vector2(m.X, height - m.Y),
            left,
            Held(RlMouse.Right),
            Held(RlMouse.Middle),
            Rl.GetMouseWheelMove(),
            LeftTapped: presses > 0 && !left && inside);
        _touches.Feed(snapshot, mouse, size);
        // raylib queues the presses of a frame: a tap that went down and up inside it still counts as held this once.
        Array.Clear(_tapped);
        for (var code = (int)Rl.GetKeyPressed(); code != 0; code = (int)Rl.GetKeyPressed())
        {
            for (var i = 0; i < Keys.Length; i++)
            {
                if ((int)Keys[i].Raylib == code)
                    _tapped[i] = true;
            }
        }
        for (var i = 0; i < Keys.Length; i++)
            snapshot.SetKey(Keys[i].Key, _tapped[i] || Rl.IsKeyDown(Keys[i].Raylib));
    }

    // A press and release inside one frame still counts as held for that frame, so a quick click is not lost.
    private static bool Held(RlMouse button) => Rl.IsMouseButtonDown(button) || Rl.IsMouseButtonPressed(button);

    // A bare X server without a window manager never gives focus; such a window still takes input.
    private bool _everFocused;

    public void Dispose() => _clicks?.Dispose();
}
