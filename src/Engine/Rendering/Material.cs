using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>How a surface looks: a colour and any named numbers a shader or effect reads.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>The float that scales the drawn alpha, from the material or a renderer's override.</summary>
    public const string FadeProperty = "_Fade";

    public Color color = Color.White;

    /// <summary>Blended over what is behind it: drawn after the solid things, far to near, without writing depth.</summary>
    public bool transparent;

    /// <summary>Drawn in its flat colour, without sunlight or shading.</summary>
    public bool unlit;

    /// <summary>Both sides of every triangle are drawn (flat things seen from below).</summary>
    public bool doubleSided;

    public Material()
    {
    }

    public Material(string materialName, Color color)
    {
        name = materialName;
        this.color = color;
    }

    public void SetFloat(string property, float value) => _floats[property] = value;

    /// <summary>The value set last, or 0 when the property was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasFloat(string property) => _floats.ContainsKey(property);

    /// <summary>The value when set, else <paramref name="fallback"/>.</summary>
    public float GetFloat(string property, float fallback) => _floats.TryGetValue(property, out var v) ? v : fallback;

    /// <summary>A separate material with the same colour, flags and floats, to change without touching the shared one.</summary>
    public Material Clone()
    {
        var copy = new Material(name, color) { transparent = transparent, unlit = unlit, doubleSided = doubleSided };
        foreach (var pair in _floats)
            copy._floats[pair.Key] = pair.Value;
        return copy;
    }
}
