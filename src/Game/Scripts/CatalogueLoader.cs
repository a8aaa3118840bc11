/*
 * Builds a TankDB from the tank catalogue's JSON and returns it with the default tank's id. Load
 * reads the file, LoadFromText parses it, and a Reader made for that one load does the rest in two
 * passes: CreateRecord makes and registers a record per tank, then Fill sets the fields. Filling
 * is driven by reflection: the JSON key picks a field of ArtilleryGunConfig, and the field's type
 * picks the conversion in Value. Parents resolves ids through the records of the first pass, so
 * the passes must keep their order. Problems in the data are thrown as CatalogueException.
 */
using System.Reflection;
using System.Text.Json;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>A broken catalogue file; the message names the file and the field at fault.</summary>
public sealed class CatalogueException : DataFileException
{
    public CatalogueException(string fileName, string field, string problem)
        : base(fileName, field, problem)
    {
    }
}

/// <summary>
/// DefaultTankId is either empty, when the file sets none, or the id of a tank in Db; ReadRoot
/// refuses anything else.
/// </summary>
public sealed record CatalogueLoadResult(TankDB Db, string DefaultTankId);

/// <summary>
/// Reads the authored tank catalogue (Data/Tanks.json). Every key of a tank is a field of
/// <see cref="ArtilleryGunConfig"/> under its own name; anything unknown or of the wrong kind
/// stops the load, because a silently ignored typo would ship a mistuned tank.
/// </summary>
public static class CatalogueLoader
{
    public const string FileName = "Tanks.json";

    public static string DefaultPath => Path.Combine(GameStartup.DataDirectory, FileName);

    /// <summary>
    /// The accepted keys of a tank, found by reflection. A new public field on ArtilleryGunConfig
    /// becomes a valid key by itself, provided Value handles its type; renaming a field renames its
    /// key in the file. DeclaredOnly keeps inherited fields out, so the file cannot set them.
    /// </summary>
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
        return LoadFromText(DataFile(fileName).ReadText(path), fileName, templates, materials);
    }

    /// <summary>
    /// Either resolver may be null. Tanks that leave those fields out or set them to null still
    /// load, but a template or material given by name is then an error.
    /// </summary>
    public static CatalogueLoadResult LoadFromText(
        string json,
        string fileName,
        Func<string, Template?>? templates = null,
        Func<string, Material?>? materials = null)
    {
        var file = DataFile(fileName);
        // Disposing the document invalidates its elements, so both passes have to finish inside
        // ReadRoot.
        using var doc = file.Parse(json);
        return new Reader(file, templates, materials).ReadRoot(doc.RootElement);
    }

    private static DataFileReader DataFile(string fileName) =>
        new(fileName, static (file, field, problem) => new CatalogueException(file, field, problem));

    private sealed class Reader
    {
        private readonly DataFileReader _file;
        private readonly Func<string, Template?>? _templates;
        private readonly Func<string, Material?>? _materials;
        /// <summary>
        /// Records by id, complete after the first pass. Ids compare by exact case, so "Tank" and
        /// "tank" would be two tanks.
        /// </summary>
        private readonly Dictionary<string, ArtilleryGunConfig> _byId = new(StringComparer.Ordinal);

        public Reader(DataFileReader file, Func<string, Template?>? templates, Func<string, Material?>? materials)
        {
            _file = file;
            _templates = templates;
            _materials = materials;
        }

        public CatalogueLoadResult ReadRoot(JsonElement root)
        {
            _file.Object(root, "", "an object at the top");

            var defaultTankId = "";
            // Held until the loop ends, so the two top-level keys may come in either order. C#
            // null means the key was absent; a JSON null is a value and fails the array check
            // below instead.
            JsonElement? tanks = null;
            foreach (var prop in _file.Properties(root, ""))
            {
                switch (prop.Name)
                {
                    case "defaultTankId":
                        defaultTankId = _file.String(prop.Value, "defaultTankId");
                        break;
                    case "tanks":
                        tanks = prop.Value;
                        break;
                    default:
                        throw _file.Fail(prop.Name, "unknown key");
                }
            }
            if (tanks is not { } list)
                throw _file.Fail("tanks", "missing");
            _file.Array(list, "tanks");

            // Records first, so parents may name tanks further down the file.
            var db = new TankDB { name = Path.GetFileNameWithoutExtension(_file.FileName) };
            // Keeps each element beside its record and path, so the second pass can fill the same
            // object and report the same position.
            var elements = new List<(JsonElement Json, ArtilleryGunConfig Record, string Path)>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var at = $"tanks[{index++}]";
                var record = CreateRecord(item, at);
                db.all.Add(record);
                elements.Add((item, record, at));
            }
            // A parent found during this pass may itself still be unfilled. That is fine for
            // storing the reference, but code run from Fill must not read a parent's other fields.
            foreach (var (json, record, at) in elements)
                Fill(record, json, at);

            // Has to wait until the ids are registered. An empty id counts as "no default" and
            // skips the check.
            if (defaultTankId.Length > 0 && !_byId.ContainsKey(defaultTankId))
                throw _file.Fail("defaultTankId", $"unknown tank \"{defaultTankId}\"");

            // Runs after the records are filled, so it must stay below the second pass.
            db.OnEnable();
            return new CatalogueLoadResult(db, defaultTankId);
        }

        private ArtilleryGunConfig CreateRecord(JsonElement item, string at)
        {
            // Must come first: TryGetProperty throws its own InvalidOperationException on anything
            // but an object, which would bypass the error that names the field.
            _file.Object(item, at);
            // With a repeated tankId this finds the last one; Fill then rejects the tank, because
            // Properties refuses a key given twice.
            if (!item.TryGetProperty("tankId", out var idJson))
                throw _file.Fail(at + ".tankId", "missing");
            var id = _file.String(idJson, at + ".tankId");
            if (id.Length == 0)
                throw _file.Fail(at + ".tankId", "must not be empty");
            if (_byId.ContainsKey(id))
                throw _file.Fail(at + ".tankId", $"tank \"{id}\" is listed twice");
            // The id doubles as the asset's name. Other fields keep the defaults of
            // ArtilleryGunConfig until Fill overwrites those the file mentions.
            var record = new ArtilleryGunConfig { tankId = id, name = id };
            _byId[id] = record;
            return record;
        }

        private void Fill(ArtilleryGunConfig record, JsonElement item, string at)
        {
            foreach (var prop in _file.Properties(item, at))
            {
                var field = $"{at}.{prop.Name}";
                if (!Fields.TryGetValue(prop.Name, out var info))
                    throw _file.Fail(field, "unknown key");
                // Already validated and used as the key in _byId, so it is not written again.
                if (prop.Name == nameof(ArtilleryGunConfig.tankId))
                    continue;
                // SetValue needs an object of the field's own type, which is why Value chooses by
                // FieldType and not by the kind of JSON found.
                info.SetValue(record, Value(info.FieldType, prop.Value, field));
            }
        }

        /// <summary>
        /// The comparisons are exact: a nullable or derived type does not match its plain
        /// counterpart. A field of a new type needs a branch here before the file can use it.
        /// </summary>
        private object? Value(Type type, JsonElement v, string field)
        {
            if (type == typeof(string))
                return _file.String(v, field);
            if (type == typeof(int))
                return _file.Int(v, field);
            if (type == typeof(float))
                return _file.Float(v, field);
            if (type == typeof(bool))
                return _file.Bool(v, field);
            if (type == typeof(Nation))
                return NationValue(v, field);
            if (type == typeof(Color))
                return ColorValue(v, field);
            if (type == typeof(LayerMask))
                return Mask(v, field);
            if (type == typeof(ArtilleryGunConfig?[]))
                return Parents(v, field);
            // Icons are looked up in TankIcons, not through a resolver from the caller, so they
            // resolve even when Load gets no resolvers.
            if (type == typeof(Picture))
                return _file.Reference(v, field, "icon", TankIcons.Get);
            if (type == typeof(Template))
                return _file.Reference(v, field, "template", _templates);
            if (type == typeof(Material))
                return _file.Reference(v, field, "material", _materials);
            // Not a CatalogueException, since the code lacks a conversion and the data is not at
            // fault. It appears only when a file uses such a field.
            throw new InvalidOperationException($"{field}: tank fields of type {type.Name} cannot be loaded yet");
        }

        private Nation NationValue(JsonElement v, string field)
        {
            var s = _file.String(v, field);
            // Names only: Enum.Parse would also take "3" or "usa".
            foreach (var n in Enum.GetValues<Nation>())
            {
                if (n.ToString() == s)
                    return n;
            }
            throw _file.Fail(field, $"unknown nation \"{s}\" (expected one of {string.Join(", ", Enum.GetNames<Nation>())})");
        }

        /// <summary>
        /// Needs exactly four numbers, alpha included; [1, 0, 0] is refused. The components are not
        /// clamped, so 1.5 passes through.
        /// </summary>
        private Color ColorValue(JsonElement v, string field)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4)
                throw _file.Expected(field, "[r, g, b, a]", v);
            var c = new float[4];
            for (var i = 0; i < 4; i++)
                c[i] = _file.Float(v[i], $"{field}[{i}]");
            return new Color(c[0], c[1], c[2], c[3]);
        }

        /// <summary>
        /// Combines named layers into one bit mask: layers numbered 3 and 5 give 8 | 32 = 40. A
        /// repeated name changes nothing, and an empty array gives 0.
        /// </summary>
        private LayerMask Mask(JsonElement v, string field)
        {
            var mask = 0;
            var i = 0;
            foreach (var item in _file.Array(v, field, "an array of layer names").EnumerateArray())
            {
                var at = $"{field}[{i++}]";
                var layerName = _file.String(item, at);
                var layer = Layers.NameToLayer(layerName);
                if (layer < 0)
                    throw _file.Fail(at, $"unknown layer \"{layerName}\"");
                mask |= 1 << layer;
            }
            return new LayerMask(mask);
        }

        private ArtilleryGunConfig?[] Parents(JsonElement v, string field)
        {
            _file.Array(v, field, "an array of tank ids");
            // Sized from the JSON, so slots keep their positions: ["a", null, "b"] gives three
            // entries with null in the middle.
            var parents = new ArtilleryGunConfig?[v.GetArrayLength()];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var at = $"{field}[{i}]";
                // null is an authored empty slot: a prerequisite that can never be met.
                if (item.ValueKind != JsonValueKind.Null)
                {
                    var id = _file.String(item, at);
                    // Stores the very record that the database holds, not a copy, so values filled
                    // in later show through this reference too.
                    parents[i] = _byId.TryGetValue(id, out var p) ? p : throw _file.Fail(at, $"unknown tank \"{id}\"");
                }
                // Advances past null slots as well; otherwise later parents would land in the
                // wrong slot and errors would name the wrong index.
                i++;
            }
            return parents;
        }
    }
}
