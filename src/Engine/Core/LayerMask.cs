namespace Artillery.Engine.Core;

/// <summary>A set of layers as 32 bits, bit n standing for layer n.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>Mask of the named layers; unknown names are left out.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        var v = 0;
        foreach (var n in names)
        {
            var layer = Layers.NameToLayer(n);
            if (layer >= 0)
                v |= 1 << layer;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.value;

    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask x, LayerMask y) => x.value == y.value;

    public static bool operator !=(LayerMask x, LayerMask y) => x.value != y.value;
}

/// <summary>One world's 32 named layers. The first few are fixed; the game names the rest at start-up.</summary>
public sealed class LayersState
{
    private readonly string[] _names = new string[32];

    public LayersState()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Names a free layer slot (8 and above) for the game's own use.</summary>
    public void Define(int layer, string layerName)
    {
        if (layer < 8 || layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "game layers are 8..31");
        _names[layer] = layerName;
    }

    /// <summary>Index of the named layer, or -1.</summary>
    public int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        return Array.IndexOf(_names, layerName);
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";
}

/// <summary>The current world's named layers.</summary>
public static class Layers
{
    /// <summary>Names a free layer slot (8 and above) for the game's own use.</summary>
    public static void Define(int layer, string layerName) => World.Current.Layers.Define(layer, layerName);

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string layerName) => World.Current.Layers.NameToLayer(layerName);

    public static string LayerToName(int layer) => World.Current.Layers.LayerToName(layer);
}
