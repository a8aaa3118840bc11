using System.Globalization;
using System.Text.Json;
using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>A broken campaign file; the message names the file and the field at fault.</summary>
public sealed class CampaignException : Exception
{
    public CampaignException(string fileName, string field, string problem)
        : base(field.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {field}: {problem}")
    {
        FileName = fileName;
        Field = field;
    }

    public string FileName { get; }

    /// <summary>Path of the offending value, e.g. "levels[3].waves[0].units[1].prefab"; empty for file-level problems.</summary>
    public string Field { get; }
}

/// <summary>
/// Reads the authored campaign (Data/Campaign.json). Keys are the record fields under their own
/// names; enemy templates are written by name and resolved by the caller. Anything unknown stops
/// the load: a typo silently ignored would ship a level that plays differently from its text.
/// </summary>
public static class CampaignLoader
{
    public const string FileName = "Campaign.json";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Data", FileName);

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Loads the campaign from <paramref name="path"/> (the shipped file when null).</summary>
    /// <exception cref="CampaignException">the file is missing, not JSON, or names something unknown</exception>
    public static CampaignConfig Load(Func<string, Template?> templates, string? path = null)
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
            throw new CampaignException(fileName, "", $"cannot read {path}: {e.Message}");
        }
        return LoadFromText(text, fileName, templates);
    }

    /// <summary>Like <see cref="Load"/>, but logs the problem and returns null instead of throwing.</summary>
    public static CampaignConfig? TryLoad(Func<string, Template?> templates, string? path = null)
    {
        try
        {
            return Load(templates, path);
        }
        catch (CampaignException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public static CampaignConfig LoadFromText(string json, string fileName, Func<string, Template?> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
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
            throw new CampaignException(fileName, where, "not valid JSON");
        }
        using (doc)
            return new Reader(fileName, templates).ReadRoot(doc.RootElement);
    }

    private sealed class Reader
    {
        private readonly string _file;
        private readonly Func<string, Template?> _templates;

        public Reader(string file, Func<string, Template?> templates)
        {
            _file = file;
            _templates = templates;
        }

        private CampaignException Fail(string field, string problem) => new(_file, field, problem);

        public CampaignConfig ReadRoot(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("", $"expected an object at the top, got {Kind(root)}");
            var config = new CampaignConfig { name = Path.GetFileNameWithoutExtension(_file) };
            var sawLevels = false;
            foreach (var prop in Properties(root, ""))
            {
                switch (prop.Name)
                {
                    case "levels":
                        sawLevels = true;
                        List(prop.Value, "levels", config.levels, Level);
                        break;
                    default:
                        throw Fail(prop.Name, "unknown key");
                }
            }
            if (!sawLevels)
                throw Fail("levels", "missing");
            config.OnEnable();
            return config;
        }

        private LevelDef Level(JsonElement item, string at)
        {
            var level = new LevelDef();
            foreach (var prop in Properties(Object(item, at), at))
            {
                var field = $"{at}.{prop.Name}";
                switch (prop.Name)
                {
                    case "sceneName": level.sceneName = String(prop.Value, field); break;
                    case "startDelay": level.startDelay = Float(prop.Value, field); break;
                    case "interWaveDelay": level.interWaveDelay = Float(prop.Value, field); break;
                    case "waves": List(prop.Value, field, level.waves, Wave); break;
                    default: throw Fail(field, "unknown key");
                }
            }
            return level;
        }

        private WaveDef Wave(JsonElement item, string at)
        {
            var wave = new WaveDef();
            foreach (var prop in Properties(Object(item, at), at))
            {
                var field = $"{at}.{prop.Name}";
                switch (prop.Name)
                {
                    case "unitInterval": wave.unitInterval = Float(prop.Value, field); break;
                    case "syncSpeedToSlowest": wave.syncSpeedToSlowest = Bool(prop.Value, field); break;
                    case "units": List(prop.Value, field, wave.units, Entry); break;
                    default: throw Fail(field, "unknown key");
                }
            }
            return wave;
        }

        private WaveEntry Entry(JsonElement item, string at)
        {
            var entry = new WaveEntry();
            foreach (var prop in Properties(Object(item, at), at))
            {
                var field = $"{at}.{prop.Name}";
                switch (prop.Name)
                {
                    case "spawnGroup": entry.spawnGroup = String(prop.Value, field); break;
                    case "prefab": entry.prefab = TemplateRef(prop.Value, field); break;
                    case "count": entry.count = Int(prop.Value, field); break;
                    case "startOffsetStep": entry.startOffsetStep = Float(prop.Value, field); break;
                    default: throw Fail(field, "unknown key");
                }
            }
            return entry;
        }

        private void List<T>(JsonElement v, string field, List<T> into, Func<JsonElement, string, T> read)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(field, $"expected an array, got {Kind(v)}");
            var i = 0;
            foreach (var item in v.EnumerateArray())
                into.Add(read(item, $"{field}[{i++}]"));
        }

        private JsonElement Object(JsonElement v, string field) =>
            v.ValueKind == JsonValueKind.Object ? v : throw Fail(field, $"expected an object, got {Kind(v)}");

        // null is an authored empty slot: the mission skips the entry.
        private Template? TemplateRef(JsonElement v, string field)
        {
            if (v.ValueKind == JsonValueKind.Null)
                return null;
            var refName = String(v, field);
            return _templates(refName) ?? throw Fail(field, $"unknown template \"{refName}\"");
        }

        private string String(JsonElement v, string field) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(field, $"expected a string, got {Kind(v)}");

        private bool Bool(JsonElement v, string field) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field, $"expected true or false, got {Kind(v)}"),
        };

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
