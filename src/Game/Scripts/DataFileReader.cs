using System.Globalization;
using System.Text.Json;

namespace Artillery.Game;

/// <summary>A broken data file; the message names the file and the field at fault.</summary>
public abstract class DataFileException : Exception
{
    protected DataFileException(string fileName, string field, string problem)
        : base(field.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {field}: {problem}")
    {
        FileName = fileName;
        Field = field;
    }

    public string FileName { get; }

    /// <summary>Path of the offending value, e.g. "tanks[12].parents[0]"; empty for file-level problems.</summary>
    public string Field { get; }
}

/// <summary>
/// The checked reads of the authored JSON files. Every read names the path of its value, and every
/// problem comes back as the loader's own exception (made by the factory it was given).
/// </summary>
internal sealed class DataFileReader
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Func<string, string, string, DataFileException> _error;

    /// <param name="error">makes the loader's exception from (file name, field, problem)</param>
    public DataFileReader(string fileName, Func<string, string, string, DataFileException> error)
    {
        FileName = fileName;
        _error = error;
    }

    public string FileName { get; }

    public DataFileException Fail(string field, string problem) => _error(FileName, field, problem);

    /// <summary>"expected {what}, got {the kind of v}".</summary>
    public DataFileException Expected(string field, string what, JsonElement v) =>
        Fail(field, $"expected {what}, got {Kind(v)}");

    public string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail("", $"cannot read {path}: {e.Message}");
        }
    }

    public JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            throw Fail(where, "not valid JSON");
        }
    }

    /// <summary>The members of <paramref name="obj"/> (at path <paramref name="at"/>); a name given twice stops the load.</summary>
    public IEnumerable<JsonProperty> Properties(JsonElement obj, string at)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            if (!seen.Add(prop.Name))
                throw Fail(at.Length == 0 ? prop.Name : $"{at}.{prop.Name}", "key given twice");
            yield return prop;
        }
    }

    public JsonElement Object(JsonElement v, string field, string what = "an object") =>
        v.ValueKind == JsonValueKind.Object ? v : throw Expected(field, what, v);

    public JsonElement Array(JsonElement v, string field, string what = "an array") =>
        v.ValueKind == JsonValueKind.Array ? v : throw Expected(field, what, v);

    public string String(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Expected(field, "a string", v);

    public bool Bool(JsonElement v, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(field, "true or false", v),
    };

    public int Int(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Expected(field, "a whole number", v);
        return v.TryGetInt32(out var i) ? i : throw Fail(field, $"expected a whole number, got {v.GetRawText()}");
    }

    public float Float(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Expected(field, "a number", v);
        var d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Fail(field, $"number out of range: {v.GetRawText()}");
        return (float)d;
    }

    /// <summary>
    /// A <paramref name="what"/> written by name, or null for an authored empty slot. Without a
    /// <paramref name="resolve"/> any name is an error: the caller has nothing to look it up in.
    /// </summary>
    public T? Reference<T>(JsonElement v, string field, string what, Func<string, T?>? resolve)
        where T : class
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        var refName = String(v, field);
        if (resolve is null)
            throw Fail(field, $"{what} \"{refName}\" given, but no {what}s are available to this load");
        return resolve(refName) ?? throw Fail(field, $"unknown {what} \"{refName}\"");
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
