using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>What the event system tells the element the pointer is on.</summary>
public interface IPointerHandler
{
    void OnPointerEnter();

    void OnPointerExit();

    void OnPointerDown(Vector2 screenPoint);

    void OnPointerDrag(Vector2 screenPoint);

    void OnPointerUp();

    /// <summary>Released over the element it was pressed on.</summary>
    void OnPointerClick();
}

/// <summary>Tints for the states of a control, laid over its graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>A control that reacts to the pointer and tints its graphic by state.</summary>
public abstract class Selectable : Behaviour, IPointerHandler
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Follows a moving press itself, so a scroll view around it does not take the drag over.</summary>
    internal virtual bool KeepsDrag => false;

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
            return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is null)
                continue;
            if (!g.interactable)
                return false;
            if (g.ignoreParentGroups)
                break;
        }
        return true;
    }

    protected override void OnCreate() => targetGraphic ??= sceneObject.GetComponent<Graphic>();

    protected override void OnLateUpdate() => ApplyTint();

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyTint();
    }

    /// <summary>The tint of the current state, as drawn.</summary>
    public Color CurrentTint =>
        !IsInteractable() ? colors.disabledColor
        : IsPressed && IsHovered ? colors.pressedColor
        : IsHovered ? colors.highlightedColor
        : colors.normalColor;

    private void ApplyTint()
    {
        if (targetGraphic is { IsDestroyed: false } g)
            g.Tint = CurrentTint;
    }

    public virtual void OnPointerEnter()
    {
        IsHovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit()
    {
        IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(Vector2 screenPoint)
    {
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerDrag(Vector2 screenPoint)
    {
    }

    public virtual void OnPointerUp()
    {
        IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerClick()
    {
    }
}

/// <summary>A control that raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public GameEvent onClick = new();

    public override void OnPointerClick()
    {
        if (IsInteractable())
            onClick.Invoke();
    }
}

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
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
            v = MathF.Round(v);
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
