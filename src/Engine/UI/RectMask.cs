using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.UI;

/// <summary>
/// Clips what lies below it to its rectangle, in drawing and for the pointer alike. Clipping follows
/// the rectangle's screen bounds, so it serves screen canvases; on a world canvas nothing is clipped.
/// </summary>
public sealed class RectMask : Component
{
}
