/*
 * Turns campaign JSON into a CampaignConfig holding levels, their waves and the waves' entries.
 * Load reads the text, LoadFromText parses it, and a private Reader then walks down from ReadRoot
 * through Level, Wave and Entry. A path such as "levels[2].waves[0].units[1].count" travels along,
 * so an error can point at the exact value. The value checks sit in DataFileReader, whose failures
 * arrive here as CampaignException. TryLoad takes the same route but logs that exception and
 * returns null.
 */
using System.Text.Json;
using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>A broken campaign file; the message names the file and the field at fault.</summary>
public sealed class CampaignException : DataFileException
{
    public CampaignException(string fileName, string field, string problem)
        : base(fileName, field, problem)
    {
    }
}

/// <summary>
/// Reads the authored campaign (Data/Campaign.json). Keys are the record fields under their own
/// names; enemy templates are written by name and resolved by the caller. Anything unknown stops
/// the load: a typo silently ignored would ship a level that plays differently from its text.
/// </summary>
public static class CampaignLoader
{
    public const string FileName = "Campaign.json";

    /// <summary>
    /// Worked out on each call, so it follows GameStartup.DataDirectory as it stands at that
    /// moment.
    /// </summary>
    public static string DefaultPath => Path.Combine(GameStartup.DataDirectory, FileName);

    /// <summary>Loads the campaign from <paramref name="path"/> (the shipped file when null).</summary>
    /// <exception cref="CampaignException">the file is missing, not JSON, or names something unknown</exception>
    public static CampaignConfig Load(Func<string, Template?> templates, string? path = null)
    {
        path ??= DefaultPath;
        var fileName = Path.GetFileName(path);
        // A missing or locked file also ends as a CampaignException, because ReadText converts I/O
        // and access errors.
        return LoadFromText(DataFile(fileName).ReadText(path), fileName, templates);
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
            // Problems with the data end here; a null resolver, or an exception thrown inside the
            // resolver, still reaches the caller.
            Log.Error(e.Message);
            return null;
        }
    }

    public static CampaignConfig LoadFromText(string json, string fileName, Func<string, Template?> templates)
    {
        // Checked before parsing: Reference would otherwise notice a null resolver only once an
        // entry names a prefab, and would blame the file for it.
        ArgumentNullException.ThrowIfNull(templates);
        var file = DataFile(fileName);
        // The JSON elements are valid only until doc is disposed on return, so Reader must copy
        // values out and keep no element in the config.
        using var doc = file.Parse(json);
        return new Reader(file, templates).ReadRoot(doc.RootElement);
    }

    /// <summary>
    /// The factory decides which exception type the shared reader throws; TryLoad depends on it
    /// being CampaignException.
    /// </summary>
    private static DataFileReader DataFile(string fileName) =>
        new(fileName, static (file, field, problem) => new CampaignException(file, field, problem));

    private sealed class Reader
    {
        private readonly DataFileReader _file;
        private readonly Func<string, Template?> _templates;

        public Reader(DataFileReader file, Func<string, Template?> templates)
        {
            _file = file;
            _templates = templates;
        }

        public CampaignConfig ReadRoot(JsonElement root)
        {
            _file.Object(root, "", "an object at the top");
            // The asset is named after the file without its extension: "Campaign.json" gives
            // "Campaign".
            var config = new CampaignConfig { name = Path.GetFileNameWithoutExtension(_file.FileName) };
            // Tells an absent key from an empty list: "levels": [] loads as a campaign without
            // levels, while leaving the key out is an error.
            var sawLevels = false;
            foreach (var prop in _file.Properties(root, ""))
            {
                switch (prop.Name)
                {
                    case "levels":
                        sawLevels = true;
                        List(prop.Value, "levels", config.levels, Level);
                        break;
                    default:
                        throw _file.Fail(prop.Name, "unknown key");
                }
            }
            if (!sawLevels)
                throw _file.Fail("levels", "missing");
            // Called once the tree is complete, so it runs on a config whose levels are already in
            // place.
            config.OnEnable();
            return config;
        }

        /// <summary>
        /// Keys may come in any order, and one left out keeps the LevelDef default, for example 0.5
        /// for startDelay and 40 for interWaveDelay. Names match by exact case, so "Waves" is an
        /// unknown key.
        /// </summary>
        private LevelDef Level(JsonElement item, string at)
        {
            var level = new LevelDef();
            foreach (var prop in _file.Properties(_file.Object(item, at), at))
            {
                var field = $"{at}.{prop.Name}";
                switch (prop.Name)
                {
                    case "sceneName": level.sceneName = _file.String(prop.Value, field); break;
                    case "startDelay": level.startDelay = _file.Float(prop.Value, field); break;
                    case "interWaveDelay": level.interWaveDelay = _file.Float(prop.Value, field); break;
                    case "waves": List(prop.Value, field, level.waves, Wave); break;
                    default: throw _file.Fail(field, "unknown key");
                }
            }
            return level;
        }

        private WaveDef Wave(JsonElement item, string at)
        {
            var wave = new WaveDef();
            foreach (var prop in _file.Properties(_file.Object(item, at), at))
            {
                var field = $"{at}.{prop.Name}";
                switch (prop.Name)
                {
                    case "unitInterval": wave.unitInterval = _file.Float(prop.Value, field); break;
                    case "syncSpeedToSlowest": wave.syncSpeedToSlowest = _file.Bool(prop.Value, field); break;
                    case "units": List(prop.Value, field, wave.units, Entry); break;
                    default: throw _file.Fail(field, "unknown key");
                }
            }
            return wave;
        }

        private WaveEntry Entry(JsonElement item, string at)
        {
            var entry = new WaveEntry();
            foreach (var prop in _file.Properties(_file.Object(item, at), at))
            {
                var field = $"{at}.{prop.Name}";
                switch (prop.Name)
                {
                    case "spawnGroup": entry.spawnGroup = _file.String(prop.Value, field); break;
                    // null is an authored empty slot: the mission skips the entry.
                    case "prefab": entry.prefab = _file.Reference(prop.Value, field, "template", _templates); break;
                    // Int refuses 2.5 or a quoted number, but 0 and negative counts are stored as
                    // written; no range is applied here.
                    case "count": entry.count = _file.Int(prop.Value, field); break;
                    case "startOffsetStep": entry.startOffsetStep = _file.Float(prop.Value, field); break;
                    default: throw _file.Fail(field, "unknown key");
                }
            }
            return entry;
        }

        /// <summary>
        /// Appends to the list the new object already owns, in file order, which is also the
        /// playing order. The index counts from 0 and extends the path, so the second wave of the
        /// third level is read as "levels[2].waves[1]". A JSON null is refused, since Array demands
        /// an array.
        /// </summary>
        private void List<T>(JsonElement v, string field, List<T> into, Func<JsonElement, string, T> read)
        {
            var i = 0;
            foreach (var item in _file.Array(v, field).EnumerateArray())
                into.Add(read(item, $"{field}[{i++}]"));
        }
    }
}
