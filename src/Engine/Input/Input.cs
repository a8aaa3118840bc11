using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; positions are pixels from the bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    // Movement since the previous frame, in pixels.
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>The keys the game listens to; the window maps its own key codes onto these.</summary>
public enum Key
{
    Space,
    Enter,
    Escape,
    Tab,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// What the player does in one frame, taken once at the start of the frame. The window fills it;
/// tests write it directly. Pressed and released are derived from what was held the frame before.
/// </summary>
public sealed class InputSnapshot
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int ButtonCount = Enum.GetValues<PointerButton>().Length;

    private readonly List<Touch> _touches = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _wasButtons = new bool[ButtonCount];

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The pointer in pixels from the bottom left; null when there is none (headless).</summary>
    public Vector2? Pointer { get; private set; }

    /// <summary>Wheel steps this frame; positive rolls away from the player.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Starts a new frame: what is held now becomes what was held before, touches are cleared.</summary>
    public void BeginFrame()
    {
        _touches.Clear();
        ScrollDelta = 0f;
        Array.Copy(_held, _wasHeld, KeyCount);
        Array.Copy(_buttons, _wasButtons, ButtonCount);
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    public void SetPointer(Vector2? position) => Pointer = position;

    public void SetScroll(float steps) => ScrollDelta = steps;

    public void SetButton(PointerButton button, bool held) => _buttons[(int)button] = held;

    /// <summary>Releases everything held, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_buttons);
    }

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _held[(int)key] && !_wasHeld[(int)key];

    public bool GetKeyUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    public bool GetButton(PointerButton b) => _buttons[(int)b];

    public bool GetButtonDown(PointerButton b) => _buttons[(int)b] && !_wasButtons[(int)b];

    public bool GetButtonUp(PointerButton b) => !_buttons[(int)b] && _wasButtons[(int)b];
}

/// <summary>The current frame's input, as game code reads it.</summary>
public static class Input
{
    public static InputSnapshot Current => World.Current.Input;

    public static int touchCount => Current.Touches.Count;

    public static Touch GetTouch(int index) => Current.Touches[index];

    public static bool GetKey(Key key) => Current.GetKey(key);

    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);

    public static Vector2? pointer => Current.Pointer;
}
