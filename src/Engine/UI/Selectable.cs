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
