using System.Numerics;

namespace Artillery.Engine.Input;

/// <summary>The mouse as the window reports it in one frame; positions in pixels from the bottom left.</summary>
/// <param name="Position">The pointer, or null when the window has none (outside, or no mouse).</param>
/// <param name="Left">The left button is held.</param>
/// <param name="Right">The right button is held.</param>
/// <param name="Middle">The middle button is held.</param>
/// <param name="Wheel">Wheel steps this frame; positive rolls away from the player (zoom in).</param>
/// <param name="LeftTapped">The left button went down and came up again since the last poll, so it is not held now.</param>
public readonly record struct MouseState(Vector2? Position, bool Left, bool Right, bool Middle, float Wheel, bool LeftTapped = false);

/// <summary>
/// Turns the mouse into touches, so touch code runs unchanged on a desktop: the left button is one finger;
/// the wheel and a right-button drag are a two-finger pinch about the screen centre. Wheel steps are spread
/// over a few frames so the zoom glides instead of jumping.
/// </summary>
public sealed class MouseTouches
{
    public const int LeftFinger = 0;
    public const int PinchFingerA = 1;
    public const int PinchFingerB = 2;

    /// <summary>Change of the pinch's finger spacing per wheel step, in pixels.</summary>
    public float wheelStepPixels = 60f;

    /// <summary>Share of the wheel movement still owed that is paid out each frame.</summary>
    public float wheelEasing = 0.4f;

    /// <summary>Frames without wheel or right-drag before the pinch's fingers lift.</summary>
    public int pinchLingerFrames = 8;

    /// <summary>Finger spacing a pinch starts from; the narrowest it may get before it starts over.</summary>
    public float pinchStartPixels = 1000f;

    public float pinchMinPixels = 40f;

    private bool _left;
    private Vector2 _leftAt;
    private bool _right;
    private float _rightY;
    private bool _pinch;
    private bool _pinchNew;
    private bool _lifted;
    private float _spacing;
    private float _pendingWheel;
    private int _idle;
    private Vector2 _centre;

    /// <summary>Whether a pinch is under way (its two fingers are down).</summary>
    public bool Pinching => _pinch;

    /// <summary>Writes this frame's pointer, buttons and touches into a snapshot that has begun its frame.</summary>
    public void Feed(InputSnapshot snapshot, MouseState mouse, Vector2 screenSize)
    {
        // A click that came and went between two polls is held for this one frame and let go the next,
        // so it presses a button and ends a touch like any other click.
        if (mouse.LeftTapped && !mouse.Left)
            mouse = mouse with { Left = true };
        snapshot.SetPointer(mouse.Position);
        snapshot.SetButton(PointerButton.Left, mouse.Left);
        snapshot.SetButton(PointerButton.Right, mouse.Right);
        snapshot.SetButton(PointerButton.Middle, mouse.Middle);
        snapshot.SetScroll(mouse.Wheel);
        var at = mouse.Position ?? _leftAt;

        FeedLeft(snapshot, mouse.Left, at);
        FeedPinch(snapshot, mouse, at, screenSize * 0.5f);
    }

    /// <summary>Forgets every finger, as when the window loses focus.</summary>
    public void Reset()
    {
        _left = false;
        _right = false;
        _pinch = false;
        _lifted = false;
        _pendingWheel = 0f;
    }

    private void FeedLeft(InputSnapshot snapshot, bool down, Vector2 at)
    {
        if (down)
        {
            var delta = _left ? at - _leftAt : Vector2.Zero;
            var phase = !_left ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            snapshot.AddTouch(new Touch { fingerId = LeftFinger, position = at, deltaPosition = delta, phase = phase });
        }
        else if (_left)
        {
            snapshot.AddTouch(new Touch { fingerId = LeftFinger, position = at, deltaPosition = at - _leftAt, phase = TouchPhase.Ended });
        }
        _left = down;
        _leftAt = at;
    }

    private void FeedPinch(InputSnapshot snapshot, MouseState mouse, Vector2 at, Vector2 centre)
    {
        _pendingWheel += mouse.Wheel * wheelStepPixels;
        var change = 0f;
        if (mouse.Right && _right)
            change += at.Y - _rightY;
        _right = mouse.Right;
        _rightY = at.Y;

        // A held left finger is its own gesture; the pinch waits for it.
        if (mouse.Left)
        {
            if (_pinch)
                LiftPinch(snapshot);
            return;
        }

        // A frame without the two fingers lies between one pinch and the next, so the next starts afresh.
        if (_lifted)
        {
            _lifted = false;
            return;
        }

        if (MathF.Abs(_pendingWheel) > 0f)
        {
            var step = MathF.Abs(_pendingWheel) <= 1f ? _pendingWheel : _pendingWheel * wheelEasing;
            _pendingWheel -= step;
            change += step;
        }
        var busy = change != 0f || mouse.Right;
        if (!_pinch)
        {
            if (!busy)
                return;
            _pinch = true;
            _pinchNew = true;
            _spacing = pinchStartPixels;
            _centre = centre;
            // The first frame only puts the fingers down; the movement starts with the next one.
            _pendingWheel += change;
            change = 0f;
        }
        _idle = busy ? 0 : _idle + 1;
        if (_idle > pinchLingerFrames)
        {
            LiftPinch(snapshot);
            return;
        }
        if (_spacing + change < pinchMinPixels)
        {
            // Out of room to close the fingers: lift them, and the next frame starts a fresh pinch.
            _pendingWheel += change;
            LiftPinch(snapshot);
            return;
        }
        _spacing += change;
        var phase = _pinchNew ? TouchPhase.Began : change != 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        _pinchNew = false;
        AddPinch(snapshot, phase, change);
    }

    private void LiftPinch(InputSnapshot snapshot)
    {
        AddPinch(snapshot, TouchPhase.Ended, 0f);
        _pinch = false;
        _lifted = true;
        _idle = 0;
    }

    private void AddPinch(InputSnapshot snapshot, TouchPhase phase, float change)
    {
        var half = new Vector2(_spacing * 0.5f, 0f);
        var moved = new Vector2(change * 0.5f, 0f);
        snapshot.AddTouch(new Touch { fingerId = PinchFingerA, position = _centre - half, deltaPosition = -moved, phase = phase });
        snapshot.AddTouch(new Touch { fingerId = PinchFingerB, position = _centre + half, deltaPosition = moved, phase = phase });
    }
}
