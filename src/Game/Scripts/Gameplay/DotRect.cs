using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>
/// The rectangle of a screen-sized aim dot: its size in canvas units (pixels) drives the object's scale,
/// so a dot mesh one unit across shows <see cref="sizeDelta"/> pixels across inside a pixel-scaled canvas.
/// A template that carries one makes the gun lay its dots out as screen-sized dots.
/// </summary>
public sealed class DotRect : Component
{
    private Vector2 _size = new(100f, 100f);

    public Vector3 anchoredPosition;

    public Vector2 sizeDelta
    {
        get => _size;
        set
        {
            _size = value;
            transform.localScale = new Vector3(value.X, value.Y, 1f);
        }
    }
}
