using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>How a surface looks: a colour and any named numbers a shader or effect reads.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Color color = Color.White;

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
}
