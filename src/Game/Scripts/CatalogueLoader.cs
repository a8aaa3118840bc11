using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>A broken catalogue file; the message names the file and the field at fault.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string fileName, string field, string problem)
        : base(field.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {field}: {problem}")
    {
        FileName = fileName;
        Field = field;
    }

    public string FileName { get; }

    /// <summary>Path of the offending value, e.g. "tanks[12].parents[0]"; empty for file-level problems.</summary>
    public string Field { get; }
}

public sealed record CatalogueLoadResult(TankDB Db, string DefaultTankId);

/// <summary>
/// Reads the authored tank catalogue (Data/Tanks.json). Every key of a tank is a field of
/// <see cref="ArtilleryGunConfig"/> under its own name; anything unknown or of the wrong kind
/// stops the load, because a silently ignored typo would ship a mistuned tank.
/// </summary>
public static class CatalogueLoader
{
    public const string FileName = "Tanks.json";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Data", FileName);

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly Dictionary<string, FieldInfo> Fields = typeof(ArtilleryGunConfig)
        .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Loads the catalogue from <paramref name="path"/> (the shipped file when null).</summary>
    public static CatalogueLoadResult Load(
        string? path = null,
        Func<string, Template?>? templates = null,
        Func<string, Material?>? materials = null)
    {
        path ??= DefaultPath;
        var fileName = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException(fileName, "", $"cannot read {path}: {e.Message}");
        }
        return LoadFromText(text, fileName, templates, materials);
    }

    public static CatalogueLoadResult LoadFromText(
        string json,
        string fileName,
        Func<string, Template?>? templates = null,
        Func<string, Material?>? materials = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            throw new CatalogueException(fileName, where, "not valid JSON");
        }

        using (doc)
        {
            var reader = new Reader(fileName, templates, materials);
            return reader.ReadRoot(doc.RootElement);
        }
    }

    private sealed class Reader
    {
        private readonly string _file;
        private readonly Func<string, Template?>? _templates;
        private readonly Func<string, Material?>? _materials;
        private readonly Dictionary<string, ArtilleryGunConfig> _byId = new(StringComparer.Ordinal);

        public Reader(string file, Func<string, Template?>? templates, Func<string, Material?>? materials)
        {
            _file = file;
            _templates = templates;
            _materials = materials;
        }

        private CatalogueException Fail(string field, string problem) => new(_file, field, problem);

        public CatalogueLoadResult ReadRoot(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("", $"expected an object at the top, got {Kind(root)}");

            var defaultTankId = "";
            JsonElement? tanks = null;
            foreach (var prop in Properties(root, ""))
            {
                switch (prop.Name)
                {
                    case "defaultTankId":
                        defaultTankId = String(prop.Value, "defaultTankId");
                        break;
                    case "tanks":
                        tanks = prop.Value;
                        break;
                    default:
                        throw Fail(prop.Name, "unknown key");
                }
            }
            if (tanks is not { } list)
                throw Fail("tanks", "missing");
            if (list.ValueKind != JsonValueKind.Array)
                throw Fail("tanks", $"expected an array, got {Kind(list)}");

            // Records first, so parents may name tanks further down the file.
            var db = new TankDB { name = Path.GetFileNameWithoutExtension(_file) };
            var elements = new List<(JsonElement Json, ArtilleryGunConfig Record, string Path)>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = $"tanks[{index++}]";
                var record = CreateRecord(item, at);
                db.all.Add(record);
                elements.Add((item, record, at));
            }
            foreach (var (json, record, at) in elements)
                Fill(record, json, at);

            if (defaultTankId.Length > 0 && !_byId.ContainsKey(defaultTankId))
                throw Fail("defaultTankId", $"unknown tank \"{defaultTankId}\"");

            db.OnEnable();
            return new CatalogueLoadResult(db, defaultTankId);
        }

        private ArtilleryGunConfig CreateRecord(JsonElement item, string at)
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw Fail(at, $"expected an object, got {Kind(item)}");
            if (!item.TryGetProperty("tankId", out var idJson))
                throw Fail(at + ".tankId", "missing");
            var id = String(idJson, at + ".tankId");
            if (id.Length == 0)
                throw Fail(at + ".tankId", "must not be empty");
            if (_byId.ContainsKey(id))
                throw Fail(at + ".tankId", $"tank \"{id}\" is listed twice");
            var record = new ArtilleryGunConfig { tankId = id, name = id };
            _byId[id] = record;
            return record;
        }

        private void Fill(ArtilleryGunConfig record, JsonElement item, string at)
        {
            foreach (var prop in Properties(item, at))
            {
                var field = $"{at}.{prop.Name}";
                if (!Fields.TryGetValue(prop.Name, out var info))
                    throw Fail(field, "unknown key");
                if (prop.Name == nameof(ArtilleryGunConfig.tankId))
                    continue;
                info.SetValue(record, Value(info.FieldType, prop.Value, field));
            }
        }

        private object? Value(Type type, JsonElement v, string field)
        {
            if (type == typeof(string))
                return String(v, field);
            if (type == typeof(int))
                return Int(v, field);
            if (type == typeof(float))
                return Float(v, field);
            if (type == typeof(bool))
            {
                return v.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(field, $"expected true or false, got {Kind(v)}"),
                };
            }
            if (type == typeof(Nation))
                return NationValue(v, field);
            if (type == typeof(Color))
                return ColorValue(v, field);
            if (type == typeof(LayerMask))
                return Mask(v, field);
            if (type == typeof(ArtilleryGunConfig?[]))
                return Parents(v, field);
            if (type == typeof(Picture))
                return Reference(v, field, "icon", TankIcons.Get);
            if (type == typeof(Template))
                return Reference(v, field, "template", _templates);
            if (type == typeof(Material))
                return Reference(v, field, "material", _materials);
            throw new InvalidOperationException($"{field}: tank fields of type {type.Name} cannot be loaded yet");
        }

        private string String(JsonElement v, string field) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(field, $"expected a string, got {Kind(v)}");

        private int Int(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Number)
                throw Fail(field, $"expected a whole number, got {Kind(v)}");
            return v.TryGetInt32(out var i) ? i : throw Fail(field, $"expected a whole number, got {v.GetRawText()}");
        }

        private float Float(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Number)
                throw Fail(field, $"expected a number, got {Kind(v)}");
            var d = v.GetDouble();
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Fail(field, $"number out of range: {v.GetRawText()}");
            return (float)d;
        }

        private Nation NationValue(JsonElement v, string field)
        {
            var s = String(v, field);
            // Names only: Enum.Parse would also take "3" or "usa".
            foreach (var n in Enum.GetValues<Nation>())
            {
                if (n.ToString() == s)
                    return n;
            }
            throw Fail(field, $"unknown nation \"{s}\" (expected one of {string.Join(", ", Enum.GetNames<Nation>())})");
        }

        private Color ColorValue(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
                throw Fail(field, $"expected [r, g, b, a], got {Kind(v)}");
            var c = new float[4];
            for (var i = 0; i < 4; i++)
                c[i] = Float(v[i], $"{field}[{i}]");
            return new Color(c[0], c[1], c[2], c[3]);
        }

        private LayerMask Mask(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(field, $"expected an array of layer names, got {Kind(v)}");
            var mask = 0;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var at = $"{field}[{i++}]";
                var layerName = String(item, at);
                var layer = Layers.NameToLayer(layerName);
                if (layer < 0)
                    throw Fail(at, $"unknown layer \"{layerName}\"");
                mask |= 1 << layer;
            }
            return new LayerMask(mask);
        }

        private ArtilleryGunConfig?[] Parents(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(field, $"expected an array of tank ids, got {Kind(v)}");
            var parents = new ArtilleryGunConfig?[v.GetArrayLength()];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var at = $"{field}[{i}]";
                // null is an authored empty slot: a prerequisite that can never be met.
                if (item.ValueKind != JsonValueKind.Null)
                {
                    var id = String(item, at);
                    parents[i] = _byId.TryGetValue(id, out var p) ? p : throw Fail(at, $"unknown tank \"{id}\"");
                }
                i++;
            }
            return parents;
        }

        private T? Reference<T>(JsonElement v, string field, string what, Func<string, T?>? resolve)
            where T : class
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            var refName = String(v, field);
            if (resolve is null)
                throw Fail(field, $"{what} \"{refName}\" given, but no {what}s are available to this load");
            return resolve(refName) ?? throw Fail(field, $"unknown {what} \"{refName}\"");
        }

        private IEnumerable<JsonProperty> Properties(JsonElement obj, string at)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in obj.EnumerateObject())
            {
                if (!seen.Add(prop.Name))
                    throw Fail(at.Length == 0 ? prop.Name : $"{at}.{prop.Name}", "key given twice");
                yield return prop;
            }
        }

        private static string Kind(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => string.Create(CultureInfo.InvariantCulture, $"the number {v.GetRawText()}"),
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }
}
