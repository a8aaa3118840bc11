using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Text;

namespace Artillery.Engine.Rendering;

/// <summary>The pointer as the GUI pass sees it, in pixels from the top left.</summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="PressPosition">Where the current (or last) press began.</param>
/// <param name="Down">The button is held.</param>
/// <param name="Released">The button went up this frame.</param>
public readonly record struct GuiPointer(Vector2 Position, Vector2 PressPosition, bool Down, bool Released);

/// <summary>The GUI's pointer taken from a frame's input: the left button, measured from the top left.</summary>
public sealed class SnapshotPointer
{
    private Vector2 _pressPosition = new(-1f, -1f);

    /// <summary>This frame's pointer; without one (outside the window) it stands off the screen.</summary>
    public GuiPointer Read(Input.InputSnapshot input, float screenHeight)
    {
        var at = input.Pointer is { } p ? new Vector2(p.X, screenHeight - p.Y) : new Vector2(-1f, -1f);
        if (input.GetButtonDown(Input.PointerButton.Left))
            _pressPosition = at;
        return new GuiPointer(at, _pressPosition, input.GetButton(Input.PointerButton.Left), input.GetButtonUp(Input.PointerButton.Left));
    }
}

/// <summary>What the window side supplies for the immediate-mode GUI.</summary>
public interface IGuiBackend
{
    void FillRect(RectF rect, Color color);

    void OutlineRect(RectF rect, float thickness, Color color);

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    Vector2 MeasureText(string text, float size);

    GuiPointer Pointer { get; }
}

/// <summary>
/// Immediate-mode GUI for the GUI pass (fallback panels, debug text). Rectangles are in pixels
/// from the top left. Without a backend nothing is drawn and no button is ever clicked.
/// </summary>
public static class Gui
{
    public const float DefaultTextSize = 20f;

    private static readonly Color PanelFill = new(0.10f, 0.11f, 0.12f, 0.78f);
    private static readonly Color PanelEdge = new(0.78f, 0.74f, 0.62f, 0.9f);
    private static readonly Color ButtonFill = new(0.24f, 0.27f, 0.22f, 0.92f);
    private static readonly Color ButtonHover = new(0.33f, 0.37f, 0.29f, 0.95f);
    private static readonly Color ButtonHeld = new(0.17f, 0.19f, 0.15f, 0.95f);
    private static readonly Color TextColor = new(0.95f, 0.93f, 0.86f);

    /// <summary>The current world's GUI backend.</summary>
    public static IGuiBackend? Backend
    {
        get => World.Current.Gui;
        set => World.Current.Gui = value;
    }

    public static void Label(RectF rect, string text, float size, Color color)
    {
        if (Backend is null || string.IsNullOrEmpty(text))
            return;
        Backend.DrawText(text, rect.position, size, color);
    }

    public static void Label(RectF rect, string text) => Label(rect, text, DefaultTextSize, TextColor);

    /// <summary>A plain filled rectangle (bars, backdrops).</summary>
    public static void Fill(RectF rect, Color color) => Backend?.FillRect(rect, color);

    /// <summary>A dark panel with its title centred at the top.</summary>
    public static void Box(RectF rect, string text)
    {
        if (Backend is null)
            return;
        Backend.FillRect(rect, PanelFill);
        Backend.OutlineRect(rect, 1f, PanelEdge);
        if (string.IsNullOrEmpty(text))
            return;
        var size = MeasureText(text, DefaultTextSize);
        Backend.DrawText(text, new Vector2(rect.center.X - size.X * 0.5f, rect.y + 6f), DefaultTextSize, TextColor);
    }

    /// <summary>True in the frame the button is released over it, having been pressed on it too.</summary>
    public static bool Button(RectF rect, string text, float textSize = DefaultTextSize)
    {
        if (Backend is null)
            return false;
        var p = Backend.Pointer;
        var over = rect.Contains(p.Position);
        var armed = rect.Contains(p.PressPosition);
        Backend.FillRect(rect, over && armed && p.Down ? ButtonHeld : over ? ButtonHover : ButtonFill);
        Backend.OutlineRect(rect, 1f, PanelEdge);
        if (!string.IsNullOrEmpty(text))
        {
            var size = MeasureText(text, textSize);
            Backend.DrawText(text, rect.center - size * 0.5f, textSize, TextColor);
        }
        return over && armed && p.Released;
    }

    /// <summary>Width and height of the text as drawn; without a backend, from the interface font's advances.</summary>
    public static Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text))
            return new Vector2(0, size);
        return Backend?.MeasureText(text, size) ?? MeasureWithFont(text, size);
    }

    /// <summary>The widest line and the height of all lines, with the interface font's own advances.</summary>
    public static Vector2 MeasureWithFont(string text, float size)
    {
        var font = UiFont.Current;
        float widest = 0f, width = 0f;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                lines++;
                continue;
            }
            width += font.Advance(c, size);
        }
        return new Vector2(MathF.Max(widest, width), lines * size);
    }
}
