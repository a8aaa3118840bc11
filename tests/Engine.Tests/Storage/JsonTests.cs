/*
 * Checks the exact text that Json writes and the fields it fills when reading, using small fixture
 * types for numbers, enums, lists, nested records and structs. Tests either write a fixture and
 * compare strings, or read a string and inspect the object. Fields are written in declaration
 * order, so moving a field or changing its initial value in a fixture breaks the expected strings.
 * Numbers also serves the bad-input tests, where its "keep" and true defaults show that the
 * constructor's values survived.
 */
using System.Text.Json;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

/// <summary>
/// Has a gap between 0 and 5, so 99 is a number with no defined member; reading it leaves the field
/// as constructed.
/// </summary>
public enum Grade
{
    Low,
    High = 5,
}

/// <summary>
/// Armor | Speed is 3, which no single member defines, yet it has to be accepted on reading because
/// combinations are valid here.
/// </summary>
[Flags]
public enum Perks
{
    None = 0,
    Armor = 1,
    Speed = 2,
}

/// <summary>
/// Defaults are neither zero nor empty, so a Part built by the reader can be told from a zeroed one
/// and from Sample's own part (2, "turret").
/// </summary>
public sealed class Part
{
    public int x = 1;
    public string label = "in";
}

public sealed class Sample
{
    public string name = "tank";
    public bool alive = true;
    public bool hidden;
    public long big = 1234567890123L;
    public int count = -3;
    public short small = 7;
    public byte level = 200;
    public float scale = 0.25f;
    public double ratio = 3;
    public Grade grade = Grade.High;
    public Perks perks = Perks.Armor | Perks.Speed;
    /// <summary>
    /// Null on purpose: a null string is written as "", a null Part as a default Part, and a null
    /// array as [].
    /// </summary>
    public string? empty;
    public Part part = new() { x = 2, label = "turret" };
    public Part? missing;
    public List<int> scores = new() { 1, 2 };
    public int[]? none;
    public List<Part> parts = new() { new Part(), new Part { x = -1, label = "" } };
    /// <summary>
    /// Nothing from here down appears in SampleText: a delegate, an engine object reference, a
    /// dictionary, a date and a property are all left out.
    /// </summary>
    public Action? callback;
    public Marker? owner;
    public Dictionary<string, int> lookup = new() { ["a"] = 1 };
    public DateTime when = new(2020, 1, 1);
    public int Property { get; set; } = 7;
}

/// <summary>
/// Left out when it is a field of another record, but written with its inherited name first when
/// passed to Json.Write directly.
/// </summary>
public sealed class Marker : EngineObject
{
    public int armor = 3;
}

public class BaseRecord
{
    public int first = 1;
}

public sealed class DerivedRecord : BaseRecord
{
    public int second = 2;
}

/// <summary>
/// Refers to its own type, so filling a null next with a default node could go on forever unless
/// the writer stops it.
/// </summary>
public sealed class Node
{
    public int id;
    public Node? next;
}

public sealed class Numbers
{
    public float f;
    public double d;
    public long l;
    public int i;
    public byte b;
    public Grade g;
    public Perks p;
    public string s = "keep";
    public bool flag = true;
}

public sealed class Holder
{
    public Color tint = Color.White;
    public Color[] palette = [];
}

public sealed class JsonTests
{
    /// <summary>
    /// What a default Sample must produce, ending at parts. It has to change together with Sample's
    /// field order and initial values.
    /// </summary>
    private const string SampleText =
        "{\"name\":\"tank\",\"alive\":true,\"hidden\":false,\"big\":1234567890123,\"count\":-3,\"small\":7,\"level\":200," +
        "\"scale\":0.25,\"ratio\":3,\"grade\":5,\"perks\":3,\"empty\":\"\",\"part\":{\"x\":2,\"label\":\"turret\"}," +
        "\"missing\":{\"x\":1,\"label\":\"in\"},\"scores\":[1,2],\"none\":[]," +
        "\"parts\":[{\"x\":1,\"label\":\"in\"},{\"x\":-1,\"label\":\"\"}]}";

    public JsonTests() => World.StartNew();

    [Fact]
    public void Writes_fields_in_declaration_order_compactly_and_skips_what_it_cannot_write()
    {
        // Both fields are set so that their absence from the text proves they are skipped for
        // their type, not for being null.
        Assert.Equal(SampleText, Json.Write(new Sample { callback = () => { }, owner = new Marker() }));
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        Assert.Equal("{\"first\":1,\"second\":2}", Json.Write(new DerivedRecord()));
    }

    [Fact]
    public void Runtime_object_is_written_whole_at_the_top_level()
    {
        Assert.Equal("{\"name\":\"m\",\"armor\":3}", Json.Write(new Marker { name = "m" }));
    }

    [Fact]
    public void Structs_and_arrays_of_structs()
    {
        var text = Json.Write(new Holder { palette = [new Color(0.5f, 0, 1, 0.25f)] });
        Assert.Equal("{\"tint\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1},\"palette\":[{\"r\":0.5,\"g\":0,\"b\":1,\"a\":0.25}]}", text);
        var back = Json.Read<Holder>(text);
        Assert.Equal(Color.White, back.tint);
        Assert.Equal(new Color(0.5f, 0, 1, 0.25f), Assert.Single(back.palette));
    }

    [Theory]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(0L, "0")]
    public void Long_values_are_exact(long value, string expected)
    {
        // The extremes need all 64 bits: a detour through double would round long.MaxValue up to
        // 9223372036854775808.
        Assert.Equal($"{{\"f\":0,\"d\":0,\"l\":{expected},\"i\":0,\"b\":0,\"g\":0,\"p\":0,\"s\":\"keep\",\"flag\":true}}", Json.Write(new Numbers { l = value }));
        Assert.Equal(value, Json.Read<Numbers>(Json.Write(new Numbers { l = value })).l);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("Снаряд / 100% <ok> \u007f", "\"Снаряд / 100% <ok> \u007f\"")]
    [InlineData("😀", "\"😀\"")]
    [InlineData("", "\"\"")]
    public void Strings_use_the_standard_escapes_only(string value, string expected)
    {
        Assert.Equal(expected, Json.Write(value));
        // Parsing the expected text with System.Text.Json confirms independently that the escapes
        // decode to the original string.
        using var doc = JsonDocument.Parse(expected);
        Assert.Equal(value, doc.RootElement.GetString());
    }

    [Fact]
    public void Lone_surrogate_is_replaced_so_the_text_stays_readable()
    {
        // Built from char casts to get unpaired halves, one high and one low; each becomes U+FFFD
        // in the output.
        var lone = "bad " + (char)0xD800 + " half " + (char)0xDC00;
        Assert.Equal("\"bad \ufffd half \ufffd\"", Json.Write(lone));
    }

    [Fact]
    public void Top_level_values_other_than_records()
    {
        // Null gives the word null only at the top level; inside a string array, as below, it is
        // written as "".
        Assert.Equal("null", Json.Write(null));
        Assert.Equal("[true,false]", Json.Write(new List<bool> { true, false }));
        Assert.Equal("[[1],[]]", Json.Write(new[] { new[] { 1 }, Array.Empty<int>() }));
        Assert.Equal("[\"\",\"x\"]", Json.Write(new string?[] { null, "x" }));
        Assert.Equal("5", Json.Write(Grade.High));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(1e-7f)]
    [InlineData(16777216f)]
    [InlineData(123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    public void Floats_round_trip_exactly(float value)
    {
        var back = Json.Read<Numbers>(Json.Write(new Numbers { f = value, d = value / 7.0 }));
        // Bits are compared because -0 equals 0 under ordinary equality, which would hide a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value / 7.0), BitConverter.DoubleToInt64Bits(back.d));
    }

    [Theory]
    [InlineData(0.25f, "0.25")]
    [InlineData(3f, "3")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "0")]
    [InlineData(float.NegativeInfinity, "0")]
    public void Float_text_is_short_and_always_valid_json(float value, string expected)
    {
        var text = Json.Write(new Numbers { f = value, d = value });
        // JSON has no form for NaN or the infinities, so they are written as 0 to keep the text
        // parseable.
        Assert.StartsWith($"{{\"f\":{expected},\"d\":{expected},", text);
        using var _ = JsonDocument.Parse(text);
    }

    [Fact]
    public void Float_text_ignores_the_current_culture()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // Russian formatting uses a decimal comma, so culture-dependent code would write 0,5
            // and break the JSON.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
            Assert.StartsWith("{\"f\":0.5,\"d\":1.25,", Json.Write(new Numbers { f = 0.5f, d = 1.25 }));
            Assert.Equal(0.5f, Json.Read<Numbers>("{\"f\":0.5}").f);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Read_matches_keys_in_any_order_ignores_unknown_and_keeps_missing()
    {
        // Mixes shuffled keys, a nested unknown value to skip whole, and a key naming a property,
        // which must stay at 7.
        var s = Json.Read<Sample>(
            "{\"scores\":[9],\"unknown\":{\"deep\":[1,{\"x\":null}]},\"Property\":99,\"count\":12,\"part\":{\"label\":\"gun\"},\"name\":\"Тигр\"}");
        Assert.Equal("Тигр", s.name);
        Assert.Equal(12, s.count);
        Assert.Equal(new[] { 9 }, s.scores);
        Assert.Equal("gun", s.part.label);
        Assert.Equal(1, s.part.x); // a fresh record's own default, not the outer constructor's
        Assert.Equal(7, s.Property);
        Assert.Equal(1234567890123L, s.big);
        Assert.True(s.alive);
        Assert.Null(s.missing);
        Assert.Equal(2, s.parts.Count);
    }

    [Fact]
    public void Read_turns_nulls_into_empty_values()
    {
        // Null gives a default record, an empty list, array or string, but leaves a number or bool
        // at its constructed value, so count stays -3.
        var s = Json.Read<Sample>("{\"part\":null,\"scores\":null,\"none\":null,\"parts\":[null],\"name\":null,\"count\":null,\"alive\":null}");
        Assert.Equal(1, s.part.x);
        Assert.Equal("in", s.part.label);
        Assert.Empty(s.scores);
        Assert.NotNull(s.none);
        Assert.Empty(s.none!);
        Assert.Equal("in", Assert.Single(s.parts).label);
        Assert.Equal("", s.name);
        Assert.Equal(-3, s.count);
        Assert.True(s.alive);
    }

    /// <summary>
    /// Covers wrong kinds as well as range: 3000000000 exceeds int's 2147483647, 256 exceeds a
    /// byte, and 1e39 exceeds float's roughly 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{\"i\":\"9\"}")]
    [InlineData("{\"i\":3000000000}")]
    [InlineData("{\"i\":1.5}")]
    [InlineData("{\"l\":1e30}")]
    [InlineData("{\"b\":256}")]
    [InlineData("{\"b\":-1}")]
    [InlineData("{\"f\":1e39}")]
    [InlineData("{\"d\":1e400}")]
    [InlineData("{\"f\":true}")]
    [InlineData("{\"g\":99}")]
    [InlineData("{\"g\":\"High\"}")]
    [InlineData("{\"p\":{}}")]
    [InlineData("{\"s\":5}")]
    [InlineData("{\"s\":\"\\ud800\"}")]
    [InlineData("{\"flag\":0}")]
    [InlineData("{\"flag\":\"true\"}")]
    public void Value_of_the_wrong_kind_or_size_keeps_the_constructors(string text)
    {
        // Comparing the written forms checks all the fields at once, so a bad value may not
        // disturb its neighbours either.
        Assert.Equal(Json.Write(new Numbers()), Json.Write(Json.Read<Numbers>(text)));
    }

    [Fact]
    public void Flags_accept_combinations_and_plain_enums_accept_defined_values()
    {
        var n = Json.Read<Numbers>("{\"p\":3,\"g\":5,\"b\":255,\"i\":-2147483648}");
        Assert.Equal(Perks.Armor | Perks.Speed, n.p);
        Assert.Equal(Grade.High, n.g);
        Assert.Equal(255, n.b);
        Assert.Equal(int.MinValue, n.i);
    }

    [Fact]
    public void Bad_elements_become_defaults_in_place()
    {
        // A bad element keeps its slot so later ones do not shift: [1,"x",3] reads as 1, 0, 3, and
        // the 7 among parts becomes a default Part.
        var s = Json.Read<Sample>("{\"scores\":[1,\"x\",3],\"parts\":[{\"x\":4},7],\"none\":[1,null]}");
        Assert.Equal(new[] { 1, 0, 3 }, s.scores);
        Assert.Equal(4, s.parts[0].x);
        Assert.Equal(1, s.parts[1].x);
        Assert.Equal(new[] { 1, 0 }, s.none);
    }

    [Fact]
    public void Record_round_trips()
    {
        // Each value set here differs from the constructor's, so a field the reader missed would
        // show up in the second text.
        var original = new Sample
        {
            name = "a\"b\nв",
            hidden = true,
            big = long.MinValue,
            scale = 1.1f,
            ratio = Math.PI,
            grade = Grade.Low,
            perks = Perks.None,
            empty = "now set",
            missing = new Part { x = 42, label = "x" },
            scores = new List<int>(),
            none = [3, 2, 1],
            parts = new List<Part> { new() { label = "only" } },
        };
        var text = Json.Write(original);
        Assert.Equal(text, Json.Write(Json.Read<Sample>(text)));
        // Guards against a comparison that passes only because the defaults were written both
        // times.
        Assert.NotEqual(SampleText, text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\":1} {}")]
    [InlineData("{'a':1}")]
    [InlineData("[1]")]
    [InlineData("3")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("true")]
    public void Text_that_is_not_a_json_object_throws(string text)
    {
        // Broken syntax and well-formed text whose root is not an object end in the same exception
        // type.
        var e = Assert.Throws<JsonRecordException>(() => Json.Read<Numbers>(text));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));

        // TryRead reports the same message without throwing and still hands back a usable,
        // default-constructed record.
        Assert.False(Json.TryRead<Numbers>(text, out var value, out var error));
        Assert.Equal(e.Message, error);
        Assert.Equal("keep", value.s);
    }

    [Fact]
    public void Top_level_kind_is_named_in_the_message()
    {
        Assert.Contains("an array", Assert.Throws<JsonRecordException>(() => Json.Read<Numbers>("[]")).Message);
        Assert.StartsWith("Not valid JSON", Assert.Throws<JsonRecordException>(() => Json.Read<Numbers>("{")).Message);
    }

    [Fact]
    public void TryRead_reports_success()
    {
        Assert.True(Json.TryRead<Numbers>("{\"i\":4}", out var value, out var error));
        Assert.Equal(4, value.i);
        Assert.Equal("", error);
    }

    [Fact]
    public void Self_referencing_type_stops_and_a_reference_cycle_throws()
    {
        // The null next is written as a default node with id 0, and that node's own null next
        // stops the expansion as {}.
        Assert.Equal("{\"id\":1,\"next\":{\"id\":0,\"next\":{}}}", Json.Write(new Node { id = 1 }));

        // A real cycle has no null to stop at, so the writer must throw instead of recursing
        // without end.
        var loop = new Node();
        loop.next = loop;
        Assert.Throws<JsonRecordException>(() => Json.Write(loop));
    }

    [Fact]
    public void Whatever_the_writer_accepts_the_reader_reads()
    {
        // A chain of n nodes ending in null is written n + 2 objects deep (the null becomes a default node holding "{}").
        static Node Chain(int n)
        {
            // Ids start at 1, so the id 0 nodes that come from writing the final null stand out
            // when read back.
            var head = new Node { id = 1 };
            var tail = head;
            for (var i = 2; i <= n; i++)
                tail = tail.next = new Node { id = i };
            return head;
        }

        var ids = new List<int>();
        // MaxDepth - 2 nodes fill exactly MaxDepth levels. The node read from {} keeps its null
        // next, which ends the loop.
        for (var n = Json.Read<Node>(Json.Write(Chain(Json.MaxDepth - 2))); n is not null; n = n.next)
            ids.Add(n.id);
        // The two trailing zeros are the default node and the one read from {}.
        Assert.Equal(Enumerable.Range(1, Json.MaxDepth - 2).Concat([0, 0]), ids);

        // One more node needs MaxDepth + 1 levels, so the writer refuses text beyond the limit.
        Assert.Throws<JsonRecordException>(() => Json.Write(Chain(Json.MaxDepth - 1)));
    }
}
