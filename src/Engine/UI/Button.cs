using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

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
