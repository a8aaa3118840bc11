/*
 * Holds a number in a range and shows it through the fill's anchors. A press or drag becomes a
 * share of the slider's own rectangle, which passes through normalizedValue and value into Set,
 * where it is limited, stored, drawn and announced. The fill is redrawn on creation and on each
 * Set, not when a bound or the direction is assigned.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>A value in a range shown as a fill; dragging over it sets the value when it is interactable.</summary>
public sealed class Slider : Selectable
{
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public Direction direction = Direction.LeftToRight;

    /// <summary>Stretched from the start over the value's share of its parent.</summary>
    public RectTransform? fillRect;

    public GameEvent<float> onValueChanged = new();

    private float _value;

    internal override bool KeepsDrag => true;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds would divide by zero. A reversed range works: from 10 to 0, a value of 2.5
        // gives 0.75.
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so a reversed range is put in
        // order first.
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
            v = MathF.Round(v);
        // Compared after rounding, so a drag within one whole step raises no event. Value and fill
        // are updated first, so listeners see the new state.
        var changed = v != _value;
        _value = v;
        UpdateFill();
        if (changed && notify)
            onValueChanged.Invoke(v);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateFill();
    }

    private void UpdateFill()
    {
        if (fillRect is not { IsDestroyed: false } f)
            return;
        // The bounds may have moved since the value was set, so the share can fall outside 0 to 1.
        var t = Math.Clamp(normalizedValue, 0f, 1f);
        (f.anchorMin, f.anchorMax) = direction switch
        {
            Direction.RightToLeft => (new Vector2(1f - t, 0f), Vector2.One),
            Direction.BottomToTop => (Vector2.Zero, new Vector2(1f, t)),
            Direction.TopToBottom => (new Vector2(0f, 1f - t), Vector2.One),
            _ => (Vector2.Zero, new Vector2(t, 1f)),
        };
    }

    public override void OnPointerDown(Vector2 screenPoint)
    {
        base.OnPointerDown(screenPoint);
        OnPointerDrag(screenPoint);
    }

    public override void OnPointerDrag(Vector2 screenPoint)
    {
        if (!IsInteractable())
            return;
        var rt = sceneObject.Rect();
        var cam = sceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var local))
            return;
        var r = rt.rect;
        // With xMin -100 and width 200, a local X of 50 gives 0.75 left to right and 0.25 right to
        // left.
        var t = direction switch
        {
            Direction.RightToLeft => 1f - (local.X - r.xMin) / r.width,
            Direction.BottomToTop => (local.Y - r.yMin) / r.height,
            Direction.TopToBottom => 1f - (local.Y - r.yMin) / r.height,
            _ => (local.X - r.xMin) / r.width,
        };
        normalizedValue = Math.Clamp(t, 0f, 1f);
    }
}
