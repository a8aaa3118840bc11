using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Artillery.Engine.Tests.Storage;

/// <summary>
/// Damage of the kinds a save file meets (flipped bytes, renamed or damaged names, values of the wrong kind,
/// names given twice, numbers past every limit) and an oracle for it: every value of the damaged text was read
/// as it stood, or the text was kept aside. Shared by the store's and the profile record's fuzz tests.
/// </summary>
internal static class JsonFuzz
{
    /// <summary>Cases per fuzz test: a few hundred by default, ARTILLERY_FUZZ_CASES for a long run.</summary>
    public static int Cases =>
        int.TryParse(Environment.GetEnvironmentVariable("ARTILLERY_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : 300;

    private static readonly string[] OtherKinds =
        ["5000", "\"5000\"", "-3", "2.5", "true", "false", "null", "{}", "[1]", "\"x\"", "{\"earned\":1}", "[{\"tankId\":\"a\"}]"];

    private static readonly string[] HugeNumbers =
        ["9223372036854775807", "9223372036854775808", "-9223372036854775809", "1e400", "-1e400", "99999999999999999999999", "2147483648", "1E2"];

    private static readonly string[] OddNames = ["\"\\ud800\"", "\"\"", "\"levelIndex\"", "\"earned\"", "\"tanks\"", "\"pm.save.v2\"", "\"n\""];

    /// <summary>One to three damages of <paramref name="text"/>, chosen by <paramref name="rng"/>.</summary>
    public static byte[] Damage(byte[] text, Random rng)
    {
        var bytes = text;
        var count = 1 + rng.Next(3);
        for (var i = 0; i < count; i++)
            bytes = DamageOnce(bytes, rng);
        return bytes;
    }

    private static byte[] DamageOnce(byte[] bytes, Random rng)
    {
        var members = Members(bytes);
        var kind = members.Count == 0 ? 0 : rng.Next(6);
        var m = members.Count == 0 ? null : members[rng.Next(members.Count)];
        switch (kind)
        {
            case 0:
                {
                    // A flipped bit or a byte overwritten.
                    var copy = bytes.ToArray();
                    var at = rng.Next(copy.Length);
                    copy[at] = rng.Next(2) == 0 ? (byte)(copy[at] ^ (1 << rng.Next(8))) : (byte)rng.Next(256);
                    return copy;
                }
            case 1:
                {
                    // A name renamed: one letter changed, or another name of the file.
                    if (m!.NameEnd - m.NameStart > 2 && rng.Next(2) == 0)
                    {
                        var copy = bytes.ToArray();
                        copy[m.NameStart + 1 + rng.Next(m.NameEnd - m.NameStart - 2)] = (byte)('a' + rng.Next(26));
                        return copy;
                    }
                    return Splice(bytes, m.NameStart, m.NameEnd, OddNames[rng.Next(OddNames.Length)]);
                }
            case 2:
                return Splice(bytes, m!.ValueStart, m.ValueEnd, OtherKinds[rng.Next(OtherKinds.Length)]);
            case 3:
                return Splice(bytes, m!.ValueStart, m.ValueEnd, HugeNumbers[rng.Next(HugeNumbers.Length)]);
            default:
                {
                    // The member given twice, with another value before or after it.
                    var member = Encoding.UTF8.GetString(bytes, m!.NameStart, m.ValueEnd - m.NameStart);
                    var name = Encoding.UTF8.GetString(bytes, m.NameStart, m.NameEnd - m.NameStart);
                    var other = name + ":" + OtherKinds[rng.Next(OtherKinds.Length)];
                    var pair = rng.Next(2) == 0 ? other + "," + member : member + "," + other;
                    return Splice(bytes, m.NameStart, m.ValueEnd, pair);
                }
        }
    }

    private static byte[] Splice(byte[] bytes, int start, int end, string with) =>
        [.. bytes.AsSpan(0, start), .. Encoding.UTF8.GetBytes(with), .. bytes.AsSpan(end)];

    private sealed class Member
    {
        public int NameStart;
        public int NameEnd;
        public int ValueStart;
        public int ValueEnd;
    }

    /// <summary>Every member of every object, as byte ranges of its name and its value; none when the text does not parse.</summary>
    private static List<Member> Members(byte[] bytes)
    {
        var members = new List<Member>();
        try
        {
            var reader = new Utf8JsonReader(bytes);
            var open = new Stack<Member?>();
            Member? pending = null;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        // The reader has taken the colon after the name as well.
                        var end = (int)reader.BytesConsumed;
                        while (bytes[end - 1] != (byte)'"')
                            end--;
                        pending = new Member { NameStart = (int)reader.TokenStartIndex, NameEnd = end };
                        members.Add(pending);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        if (pending is not null)
                            pending.ValueStart = (int)reader.TokenStartIndex;
                        open.Push(pending);
                        pending = null;
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        if (open.Pop() is { } closed)
                            closed.ValueEnd = (int)reader.BytesConsumed;
                        break;
                    default:
                        if (pending is not null)
                        {
                            pending.ValueStart = (int)reader.TokenStartIndex;
                            pending.ValueEnd = (int)reader.BytesConsumed;
                            pending = null;
                        }
                        break;
                }
            }
        }
        catch (JsonException)
        {
            return new List<Member>();
        }
        return members;
    }

    /// <summary>
    /// The places where <paramref name="written"/> (the damaged text as read, written again) does not hold what
    /// <paramref name="original"/> held: a member it lacks, a different value, the earlier of two values of one name.
    /// Null means nothing in the original has content (JSON null); fields written beyond the original are defaults.
    /// </summary>
    public static List<string> Lost(string original, string written)
    {
        var lost = new List<string>();
        using var a = JsonDocument.Parse(original);
        using var b = JsonDocument.Parse(written);
        Compare(a.RootElement, b.RootElement, "", lost);
        return lost;
    }

    private static void Compare(JsonElement a, JsonElement b, string at, List<string> lost)
    {
        switch (a.ValueKind)
        {
            case JsonValueKind.Null:
                return;
            case JsonValueKind.Object when b.ValueKind == JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in a.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        lost.Add(at + ".(a name that is not valid Unicode)");
                        continue;
                    }
                    if (!seen.Add(name))
                        lost.Add($"{at}.{name} (given twice)");
                    if (b.TryGetProperty(name, out var v))
                        Compare(p.Value, v, at + "." + name, lost);
                    else
                        lost.Add($"{at}.{name} (not written)");
                }
                return;
            case JsonValueKind.Array when b.ValueKind == JsonValueKind.Array && a.GetArrayLength() == b.GetArrayLength():
                var i = 0;
                using (var bi = b.EnumerateArray().GetEnumerator())
                {
                    foreach (var item in a.EnumerateArray())
                    {
                        bi.MoveNext();
                        Compare(item, bi.Current, $"{at}[{i++}]", lost);
                    }
                }
                return;
            case JsonValueKind.Number when b.ValueKind == JsonValueKind.Number:
                if (!SameNumber(a.GetRawText(), b.GetRawText()))
                    lost.Add($"{at}: {a.GetRawText()} became {b.GetRawText()}");
                return;
            case JsonValueKind.String when b.ValueKind == JsonValueKind.String:
            case JsonValueKind.True when b.ValueKind == JsonValueKind.True:
            case JsonValueKind.False when b.ValueKind == JsonValueKind.False:
                if (a.GetRawText() != b.GetRawText() && Text(a) != Text(b))
                    lost.Add($"{at}: {a.GetRawText()} became {b.GetRawText()}");
                return;
            default:
                lost.Add($"{at}: {a.GetRawText()} became {b.GetRawText()}");
                return;
        }
    }

    private static string? Text(JsonElement e)
    {
        try
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static bool SameNumber(string a, string b)
    {
        if (a == b)
            return true;
        const NumberStyles style = NumberStyles.Float;
        return decimal.TryParse(a, style, CultureInfo.InvariantCulture, out var x)
            && decimal.TryParse(b, style, CultureInfo.InvariantCulture, out var y)
            && x == y;
    }
}
