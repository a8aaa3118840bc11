/*
 * Turns plain objects into compact JSON text and back by reflection over their public instance
 * fields. Write and Read first fetch a TypeModel for the type from a locked cache, and the rest of
 * the work follows that model instead of inspecting types again. Writing walks the model with a
 * Writer that appends to one StringBuilder. Reading parses the whole text into a JsonDocument,
 * then FillRecord, TryReadValue and ReadSequence call each other down the nested data. A value
 * that does not fit travels upwards as a false return plus an optional line in the unread list,
 * while unusable text is thrown as JsonRecordException.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Artillery.Engine.Core;

namespace Artillery.Engine.Storage;

/// <summary>Text that could not be read as a record: not JSON, or not an object at the top.</summary>
public sealed class JsonRecordException : Exception
{
    /// <summary>
    /// The writer throws this too, when records nest deeper than MaxDepth, so it can come out of
    /// Write as well as Read.
    /// </summary>
    public JsonRecordException(string message)
        : base(message)
    {
    }

    public JsonRecordException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>
/// JSON of plain records: public instance fields in declaration order, compact text.
/// Reading is forgiving per field (a bad value keeps the constructor's value) but strict about
/// the text itself, so a broken file is reported instead of quietly turning into defaults.
/// </summary>
public static class Json
{
    /// <summary>Same limit for writing and reading, so anything written can be read back.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Filled on first use, with unsupported types kept too, so a rejected type is classified once.
    /// The dictionary doubles as the lock object for its own contents.
    /// </summary>
    private static readonly Dictionary<Type, TypeModel> Models = new();

    /// <summary>
    /// Gives StaticState a callback that empties the cache. Dropping the models costs time but no
    /// data, because GetModel builds a missing one again from its type.
    /// </summary>
    static Json() => StaticState.Register(() =>
    {
        lock (Models)
            Models.Clear();
    });

    /// <summary>
    /// A null comes out as "null" and a list or number is accepted at the top too, but Read takes
    /// text with an object at the top, so records are what can make the round trip.
    /// </summary>
    public static string Write(object? value)
    {
        var sb = new StringBuilder();
        if (value is null)
        {
            sb.Append("null");
            return sb.ToString();
        }
        // The top level goes by the runtime type, whereas fields and elements go by their declared
        // type. A derived object held in a field of its base type is therefore written with the
        // base's fields alone.
        var model = GetModel(value.GetType());
        if (model.Kind == Kind.Unsupported)
            throw new ArgumentException($"{value.GetType()} cannot be written as JSON.", nameof(value));
        // Depth counts the enclosing arrays and records. The outermost one raises it from 0 to 1
        // before the check, so 64 levels pass and the 65th throws.
        new Writer(sb).Value(model, value, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Parses <paramref name="text"/> into a new <typeparamref name="T"/>; throws <see cref="JsonRecordException"/> when the text is not a JSON object.
    /// Fields whose value does not fit keep their constructor's value and, with <paramref name="unread"/>, are listed there as
    /// "path: value" ("levelIndex: \"five\"", "tanks[0].owned: 1"), as are fields the record does not have and the
    /// earlier value of a name given twice.
    /// </summary>
    public static T Read<T>(string text, List<string>? unread = null) where T : new()
    {
        var model = GetModel(typeof(T));
        // A wrong T is a mistake in the calling code and not in the text, so it is an
        // ArgumentException, which TryRead lets through.
        if (model.Kind != Kind.Record)
            throw new ArgumentException($"{typeof(T)} is not a record type.", nameof(T));
        // Thrown as the record exception so that TryRead reports a null text as an error like
        // other unreadable text.
        if (text is null)
            throw new JsonRecordException("No text to read.");

        JsonDocument doc;
        try
        {
            // The default options apply apart from the depth, so comments and trailing commas
            // count as broken JSON.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new JsonRecordException("Not valid JSON: " + e.Message, e);
        }
        // The elements used below are views into the document, so whatever is kept must be taken
        // out as values, strings or raw text before it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonRecordException($"The top level is {KindName(root.ValueKind)}, expected an object.");
            // Held as object so that a struct T sits in one box that FillRecord changes in place.
            // Passed as a T, it would be boxed anew for the call and the filled copy lost.
            object boxed = new T();
            FillRecord(model, boxed, root, unread, "");
            return (T)boxed;
        }
    }

    /// <summary>
    /// On failure the value is a freshly constructed T, not null, and the unread list is left as it
    /// came, because Read throws before it starts to fill fields.
    /// </summary>
    public static bool TryRead<T>(string text, out T value, out string error, List<string>? unread = null) where T : new()
    {
        try
        {
            value = Read<T>(text, unread);
            error = "";
            return true;
        }
        catch (JsonRecordException e)
        {
            value = new T();
            error = e.Message;
            return false;
        }
    }

    /// <summary>A JSON string literal with the standard escapes; used by the file store too.</summary>
    internal static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u00").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        // Both halves are copied in one step and the index moves past the low one.
                        // Otherwise the next round would take it for a lone half and replace it.
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // A lone half of a pair cannot be stored as UTF-8; nothing could read it back.
                        sb.Append('\uFFFD');
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    // ---- reading ----

    // The path of a field is built only when a field does not fit and someone asked which.
    // A field the record does not have (a damaged or renamed name among them) and the earlier of two values under one
    // name are not read either: they are listed, so whoever asked can keep the text they came in.
    private static void FillRecord(TypeModel model, object target, JsonElement obj, List<string>? unread, string at)
    {
        // The last value met under each name, needed to report duplicates and so created only when
        // there is a list to fill.
        Dictionary<string, JsonElement>? seen = null;
        foreach (var property in obj.EnumerateObject())
        {
            if (!TryName(property, out var name))
            {
                Unread(unread, at.Length == 0 ? "(a name that is not valid Unicode)" : at + ".(a name that is not valid Unicode)", property.Value);
                continue;
            }
            // Built before it is known whether the value fits, since nested fields extend it:
            // "tanks[0]" and "owned" give "tanks[0].owned".
            var path = unread is null ? "" : at.Length == 0 ? name : at + "." + name;
            // The match is ordinal, so a name that differs only in case counts as a field the
            // record does not have.
            var field = model.Find(name);
            if (field is null)
            {
                Unread(unread, path, property.Value);
                continue;
            }
            if (unread is not null)
            {
                seen ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                // For {"a":1,"a":2} the first pass sets 1; the second lists "a: 1" as displaced
                // and then sets 2.
                if (seen.TryGetValue(name, out var earlier))
                    Unread(unread, path, earlier);
                seen[name] = property.Value;
            }
            // On a false return SetValue is skipped, which is what leaves the constructor's value
            // in the field.
            if (TryReadValue(field.Model, property.Value, out var v, unread, path))
                field.Info.SetValue(target, v);
            else
                Unread(unread, path, property.Value);
        }
    }

    /// <summary>False for a name with an escaped half of a surrogate pair, which .NET text cannot hold.</summary>
    internal static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static void Unread(List<string>? unread, string path, JsonElement e)
    {
        if (unread is null)
            return;
        // Raw text of up to 40 characters is listed whole, and 41 or more become the first 40 and
        // an ellipsis. A string keeps its quotes, so it can be told from a number.
        const int Shown = 40;
        var raw = e.GetRawText();
        unread.Add($"{path}: {(raw.Length <= Shown ? raw : raw[..Shown] + "…")}");
    }

    /// <summary>False when the value does not fit: the caller keeps what it had.</summary>
    private static bool TryReadValue(TypeModel model, JsonElement e, out object? value, List<string>? unread, string at)
    {
        value = null;
        switch (model.Kind)
        {
            case Kind.Bool:
                // No conversion between kinds takes place: 1 or "true" does not fit a boolean.
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return false;
                value = e.ValueKind == JsonValueKind.True;
                return true;
            case Kind.Integer:
                // The kind is tested first because the TryGet methods of JsonElement throw on
                // anything but a number; they return false only for a number of the wrong form or
                // range.
                if (e.ValueKind != JsonValueKind.Number || !TryInteger(model.Code, e, out var boxedInt))
                    return false;
                value = boxedInt;
                return true;
            case Kind.Float:
                // A number too large for the type, such as 1e39 for a float, can parse as
                // infinity, which the finite test turns down.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
                    return false;
                value = f;
                return true;
            case Kind.Double:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d))
                    return false;
                value = d;
                return true;
            case Kind.String:
                // Null reads as empty text, matching the writer, which stores a null string as "".
                if (e.ValueKind == JsonValueKind.Null)
                {
                    value = "";
                    return true;
                }
                if (e.ValueKind != JsonValueKind.String)
                    return false;
                try
                {
                    value = e.GetString() ?? "";
                    return true;
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate: text .NET cannot hold as UTF-8.
                    return false;
                }
            case Kind.Enum:
                // Enums are stored as their number, so a member's name given as text does not fit.
                if (e.ValueKind != JsonValueKind.Number || !TryInteger(model.Code, e, out var raw))
                    return false;
                var en = Enum.ToObject(model.Type, raw);
                // A flags combination such as 1 | 2 = 3 is valid without a member of its own, so
                // the test for a defined value is left out for flags enums.
                if (!model.IsFlags && !Enum.IsDefined(model.Type, en))
                    return false;
                value = en;
                return true;
            case Kind.List:
            case Kind.Array:
                if (e.ValueKind == JsonValueKind.Null)
                {
                    // An explicit null replaces the constructor's sequence with an empty one; a
                    // missing field would have left it alone.
                    value = model.Kind == Kind.List ? model.Create() : Array.CreateInstance(model.Element!.Type, 0);
                    return true;
                }
                if (e.ValueKind != JsonValueKind.Array)
                    return false;
                // True even when elements were bad: ReadSequence deals with those itself, so one
                // of them does not cost the whole sequence.
                value = ReadSequence(model, e, unread, at);
                return true;
            case Kind.Record:
                if (e.ValueKind == JsonValueKind.Null)
                {
                    value = model.Create();
                    return true;
                }
                if (e.ValueKind != JsonValueKind.Object)
                    return false;
                // Filled from a new object, not from the one the outer constructor may have placed
                // in the field. A nested field missing from the text thus gets the nested type's
                // own default.
                var record = model.Create();
                FillRecord(model, record, e, unread, at);
                value = record;
                return true;
            default:
                return false;
        }
    }

    private static object ReadSequence(TypeModel model, JsonElement e, List<string>? unread, string at)
    {
        var element = model.Element!;
        var count = e.GetArrayLength();
        // Collected here first, because arrays and lists are both filled from it once the elements
        // are read.
        var items = new object?[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad element becomes the element's default, so the positions of the rest hold.
            var path = unread is null ? "" : $"{at}[{i}]";
            if (TryReadValue(element, item, out var v, unread, path))
            {
                items[i] = v;
            }
            else
            {
                // For integers, [1,"x",3] becomes 1, 0, 3, and the "x" is listed under its index,
                // [1].
                items[i] = DefaultOf(element);
                Unread(unread, path, item);
            }
            i++;
        }
        if (model.Kind == Kind.Array)
        {
            var array = Array.CreateInstance(element.Type, count);
            for (var k = 0; k < count; k++)
                array.SetValue(items[k], k);
            return array;
        }
        // The element type is known only at run time, so the list is filled through the
        // non-generic interface, which demands items of exactly that type.
        var list = (System.Collections.IList)model.Create();
        for (var k = 0; k < count; k++)
            list.Add(items[k]);
        return list;
    }

    /// <summary>
    /// Gives an object for each usable kind and not null. For an enum it is the zero value, whether
    /// or not a member has it.
    /// </summary>
    private static object? DefaultOf(TypeModel model) => model.Kind switch
    {
        Kind.String => "",
        Kind.Record or Kind.List => model.Create(),
        Kind.Array => Array.CreateInstance(model.Element!.Type, 0),
        _ => Activator.CreateInstance(model.Type),
    };

    /// <summary>
    /// The result is boxed in exactly the width of the target, since a List&lt;short&gt;, for one,
    /// refuses a boxed int. When the number is out of range, its case's condition fails and control
    /// falls to default: 300 for a byte returns false.
    /// </summary>
    private static bool TryInteger(TypeCode code, JsonElement e, out object value)
    {
        value = 0;
        switch (code)
        {
            case TypeCode.SByte when e.TryGetSByte(out var a): value = a; return true;
            case TypeCode.Byte when e.TryGetByte(out var b): value = b; return true;
            case TypeCode.Int16 when e.TryGetInt16(out var c): value = c; return true;
            case TypeCode.UInt16 when e.TryGetUInt16(out var d): value = d; return true;
            case TypeCode.Int32 when e.TryGetInt32(out var f): value = f; return true;
            case TypeCode.UInt32 when e.TryGetUInt32(out var g): value = g; return true;
            case TypeCode.Int64 when e.TryGetInt64(out var h): value = h; return true;
            case TypeCode.UInt64 when e.TryGetUInt64(out var k): value = k; return true;
            default: return false;
        }
    }

    // ---- writing ----

    private sealed class Writer
    {
        private readonly StringBuilder _sb;

        // Types being written from a null reference; a self-referencing type stops at "{}" instead of recursing forever.
        private readonly HashSet<Type> _expanding = new();

        public Writer(StringBuilder sb) => _sb = sb;

        /// <summary>
        /// Has no branch for Unsupported: Write rejects it at the top, and CollectFields and
        /// Classify keep it out of fields and elements.
        /// </summary>
        public void Value(TypeModel model, object? value, int depth)
        {
            switch (model.Kind)
            {
                case Kind.Bool:
                    _sb.Append((bool)value! ? "true" : "false");
                    break;
                case Kind.Integer:
                case Kind.Enum:
                    AppendInteger(model.Code, value!);
                    break;
                case Kind.Float:
                    var f = (float)value!;
                    // JSON has no notation for NaN or infinity, so 0 stands in and the text stays
                    // readable. The invariant culture keeps the decimal point a point.
                    _sb.Append(float.IsFinite(f) ? f.ToString(CultureInfo.InvariantCulture) : "0");
                    break;
                case Kind.Double:
                    var d = (double)value!;
                    _sb.Append(double.IsFinite(d) ? d.ToString(CultureInfo.InvariantCulture) : "0");
                    break;
                case Kind.String:
                    AppendString(_sb, (string?)value ?? "");
                    break;
                case Kind.List:
                case Kind.Array:
                    // Both List<T> and T[] implement IList, so one method serves both. A null
                    // sequence comes out as "[]".
                    Sequence(model, (System.Collections.IList?)value, depth + 1);
                    break;
                case Kind.Record:
                    Record(model, value, depth + 1);
                    break;
            }
        }

        private void Sequence(TypeModel model, System.Collections.IList? items, int depth)
        {
            CheckDepth(depth);
            _sb.Append('[');
            if (items is not null)
            {
                for (var i = 0; i < items.Count; i++)
                {
                    if (i > 0)
                        _sb.Append(',');
                    Value(model.Element!, items[i], depth);
                }
            }
            _sb.Append(']');
        }

        /// <summary>
        /// A null reference is written as a newly created object with its defaults. Take a class
        /// with fields next, of its own type, and v: an instance whose next is null gives
        /// {"next":{"next":{},"v":0},"v":0}, the inner "{}" being where the expansion stops.
        /// </summary>
        private void Record(TypeModel model, object? value, int depth)
        {
            CheckDepth(depth);
            var fromNull = value is null;
            if (fromNull)
            {
                if (_expanding.Contains(model.Type))
                {
                    _sb.Append("{}");
                    return;
                }
                _expanding.Add(model.Type);
                value = model.Create();
            }
            _sb.Append('{');
            var fields = model.Fields;
            for (var i = 0; i < fields.Length; i++)
            {
                if (i > 0)
                    _sb.Append(',');
                AppendString(_sb, fields[i].Info.Name);
                _sb.Append(':');
                Value(fields[i].Model, fields[i].Info.GetValue(value), depth);
            }
            _sb.Append('}');
            // Taken out again so that a later sibling field of the same type is expanded in full
            // and not cut to "{}".
            if (fromNull)
                _expanding.Remove(model.Type);
        }

        /// <summary>
        /// Stops cycles through references that are not null, which the set of expanding types does
        /// not see.
        /// </summary>
        private static void CheckDepth(int depth)
        {
            if (depth > MaxDepth)
                throw new JsonRecordException($"Records nest deeper than {MaxDepth} levels; is there a reference cycle?");
        }

        /// <summary>
        /// Unboxing needs the exact type, hence one cast per width. A boxed enum may be unboxed as
        /// its underlying type, so enums take the same path.
        /// </summary>
        private void AppendInteger(TypeCode code, object value)
        {
            var inv = CultureInfo.InvariantCulture;
            _sb.Append(code switch
            {
                TypeCode.SByte => ((sbyte)value).ToString(inv),
                TypeCode.Byte => ((byte)value).ToString(inv),
                TypeCode.Int16 => ((short)value).ToString(inv),
                TypeCode.UInt16 => ((ushort)value).ToString(inv),
                TypeCode.Int32 => ((int)value).ToString(inv),
                TypeCode.UInt32 => ((uint)value).ToString(inv),
                TypeCode.Int64 => ((long)value).ToString(inv),
                _ => ((ulong)value).ToString(inv),
            });
        }
    }

    // ---- type models, built once per type ----

    private enum Kind
    {
        /// <summary>
        /// Being the zero value, this is what a new TypeModel starts with and keeps when Classify
        /// finds no rule for the type.
        /// </summary>
        Unsupported,
        Bool,
        Integer,
        Float,
        Double,
        String,
        Enum,
        List,
        Array,
        Record,
    }

    private sealed class FieldModel
    {
        public FieldModel(FieldInfo info, TypeModel model)
        {
            Info = info;
            Model = model;
        }

        public FieldInfo Info { get; }
        public TypeModel Model { get; }
    }

    private sealed class TypeModel
    {
        /// <summary>
        /// Built by Find on first use, so types that are only written do without it.
        /// </summary>
        private Dictionary<string, FieldModel>? _byName;

        public TypeModel(Type type) => Type = type;

        public Type Type { get; }
        public Kind Kind { get; set; }

        /// <summary>Integer width, for integers and the underlying type of enums.</summary>
        public TypeCode Code { get; set; }

        public bool IsFlags { get; set; }

        /// <summary>Runtime objects are written whole at the top level but never followed as a field.</summary>
        public bool IsEngineObject { get; set; }

        /// <summary>
        /// Set for lists and arrays, null for other kinds.
        /// </summary>
        public TypeModel? Element { get; set; }
        public FieldModel[] Fields { get; set; } = [];

        /// <summary>
        /// Decides whether a type may appear inside another. CollectFields leaves out fields that
        /// fail it, and a list or array of such elements stays unsupported itself.
        /// </summary>
        public bool UsableAsField => Kind != Kind.Unsupported && !IsEngineObject;

        /// <summary>
        /// Needs a public parameterless constructor for classes, which IsRecordType has checked for
        /// records. Arrays have none and are made with Array.CreateInstance instead.
        /// </summary>
        public object Create() => Activator.CreateInstance(Type)!;

        public FieldModel? Find(string name)
        {
            if (_byName is null)
            {
                var map = new Dictionary<string, FieldModel>(StringComparer.Ordinal);
                foreach (var f in Fields)
                    map[f.Info.Name] = f;
                // Assigned only once the map is complete, because Find runs outside the lock on
                // Models and threads can share a model.
                _byName = map;
            }
            return _byName.TryGetValue(name, out var field) ? field : null;
        }
    }

    private static TypeModel GetModel(Type type)
    {
        lock (Models)
            return GetModelLocked(type);
    }

    /// <summary>
    /// The caller must hold the lock on Models. Classify and CollectFields come back here for
    /// element and field types, so the nested models are built under that same lock.
    /// </summary>
    private static TypeModel GetModelLocked(Type type)
    {
        if (Models.TryGetValue(type, out var known))
            return known;
        // Registered before its fields are looked at, so a type that refers to itself finds itself.
        var model = new TypeModel(type);
        Models[type] = model;
        // Must run before the fields are collected: a record with a field of its own type then
        // finds its Kind already set and keeps that field.
        Classify(model);
        if (model.Kind == Kind.Record)
            model.Fields = CollectFields(type);
        return model;
    }

    private static void Classify(TypeModel m)
    {
        var t = m.Type;
        // Tested before the type codes, because GetTypeCode reports an enum as its underlying type
        // and it would pass for a plain integer.
        if (t.IsEnum)
        {
            m.Kind = Kind.Enum;
            m.Code = Type.GetTypeCode(Enum.GetUnderlyingType(t));
            m.IsFlags = t.IsDefined(typeof(FlagsAttribute), false);
            return;
        }
        // Types such as char, decimal and DateTime match no case here, and IsRecordType turns them
        // down further on.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: m.Kind = Kind.Bool; return;
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                m.Kind = Kind.Integer;
                m.Code = Type.GetTypeCode(t);
                return;
            case TypeCode.Single: m.Kind = Kind.Float; return;
            case TypeCode.Double: m.Kind = Kind.Double; return;
            case TypeCode.String: m.Kind = Kind.String; return;
        }
        // True for one-dimensional, zero-based arrays; an int[,] passes by and ends up
        // unsupported.
        if (t.IsSZArray)
        {
            var element = GetModelLocked(t.GetElementType()!);
            if (element.UsableAsField)
            {
                m.Kind = Kind.Array;
                m.Element = element;
            }
            return;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = GetModelLocked(t.GetGenericArguments()[0]);
            if (element.UsableAsField)
            {
                m.Kind = Kind.List;
                m.Element = element;
            }
            return;
        }
        if (IsRecordType(t))
        {
            m.Kind = Kind.Record;
            m.IsEngineObject = typeof(EngineObject).IsAssignableFrom(t);
        }
    }

    /// <summary>Our own plain classes and structs; framework types (dates, dictionaries, ...) would only come out as "{}".</summary>
    private static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsByRefLike || t.IsInterface || t.IsAbstract)
            return false;
        if (t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t))
            return false;
        var ns = t.Namespace ?? "";
        // The dot matters: a namespace that merely begins with the letters "System" is still
        // accepted, as is a type without a namespace.
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
            return false;
        // Structs can be created without a declared constructor; classes need a public one without
        // parameters.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static FieldModel[] CollectFields(Type type)
    {
        // Includes inherited fields, but no properties, statics or private fields. Reflection
        // promises no order, hence the sort.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Base class fields first, then each class's own in the order they are declared.
        Array.Sort(fields, (a, b) =>
        {
            var byLevel = Depth(a.DeclaringType!).CompareTo(Depth(b.DeclaringType!));
            return byLevel != 0 ? byLevel : a.MetadataToken.CompareTo(b.MetadataToken);
        });
        var result = new List<FieldModel>(fields.Length);
        foreach (var f in fields)
        {
            // Builds the model of the field's type on the way. A field of an unusable type is
            // dropped here, so it is not written, and on reading its name counts as unknown.
            var model = GetModelLocked(f.FieldType);
            if (model.UsableAsField)
                result.Add(new FieldModel(f, model));
        }
        return result.ToArray();
    }

    /// <summary>
    /// The number of base classes: 0 for object, 1 for a class directly below it, 2 for one derived
    /// from that. A smaller number sorts first.
    /// </summary>
    private static int Depth(Type t)
    {
        var n = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            n++;
        return n;
    }
}
