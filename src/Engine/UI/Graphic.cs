using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Engine.UI;

/// <summary>Something an interface element draws: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Takes the pointer: hits land on it and stop there.</summary>
    public bool raycastTarget = true;

    private RectTransform? _rect;

    /// <summary>The tint a button lays over its graphic, multiplied into the colour when drawn.</summary>
    internal Color Tint { get; set; } = Color.White;

    public RectTransform rectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = sceneObject.Rect();

    /// <summary>The alpha of the colour; fading changes only this.</summary>
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }

    /// <summary>The canvas this graphic draws on.</summary>
    public Canvas? canvas => sceneObject.GetComponentInParent<Canvas>();

    protected override void OnCreate() => _ = rectTransform;

    /// <summary>Adds the quads of this graphic to the list, in the element's local space.</summary>
    internal abstract void Emit(UiDrawList list, in UiSpace space, Color tint);
}
