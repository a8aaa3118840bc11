using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>Sunlight: parallel rays along the transform's forward, plus an ambient term.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.36f, 0.4f);

    /// <summary>The direction the light travels.</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The first live light in creation order, or null.</summary>
    public static DirectionalLight? main
    {
        get
        {
            var objects = World.Current.Objects;
            for (var i = 0; i < objects.Count; i++)
            {
                var comps = objects[i].Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is DirectionalLight l && !l.IsDestroyed && l.isActiveAndEnabled)
                        return l;
                }
            }
            return null;
        }
    }
}
