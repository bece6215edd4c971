using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Peelery.Engine;

/// <summary>Makes a non-public field part of a record's JSON form.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// JSON form of plain records, over System.Text.Json:
/// <list type="bullet">
/// <item>Every public instance field counts, plus non-public ones marked <see cref="SerializeFieldAttribute"/>;
/// fields marked <see cref="NonSerializedAttribute"/>, readonly fields, properties, delegates and references
/// to engine objects (scene objects, components, assets) do not. No [Serializable] mark is needed.</item>
/// <item>Keys are the field names, in declaration order, base class fields first.</item>
/// <item>Nested classes and structs are objects; lists and arrays are arrays; Dictionary&lt;string,T&gt; is an
/// object; enums are integers; long is a plain number; float and double are written in the invariant
/// culture with the shortest text that reads back to the same value (NaN and infinities as "NaN",
/// "Infinity", "-Infinity"); Vector2/3/4 and Quaternion as {"x","y",...}.</item>
/// <item>Reading: a missing key leaves the field at the value the record's constructor and initializers gave
/// it; unknown keys are ignored; null for a nested object stores null, while a list or array field is
/// never null (null is written as [] and read as an empty one); text that is not JSON (or
/// not JSON of the record's shape) raises <see cref="ArgumentException"/> with the reason.</item>
/// </list>
/// Field metadata and accessors are built once per type and cached. Records listed in a source-generated
/// context (<see cref="AddGeneratedContracts"/>) use its compiled accessors; the rest are read through
/// reflection with accessors emitted once per field.
/// </summary>
public static class JsonUtility
{
    private static readonly RecordContracts Contracts = CreateContracts();
    private static readonly JsonSerializerOptions Compact = CreateOptions(false);
    private static readonly JsonSerializerOptions Pretty = CreateOptions(true);
    private static readonly ConcurrentDictionary<Type, Dictionary<string, JsonPropertyInfo>> OverwriteMaps = new();

    internal static JsonSerializerOptions Options => Compact;

    /// <summary>
    /// Adds a source-generated context (a <see cref="JsonSerializerContext"/> built with
    /// <c>IncludeFields = true</c>) whose records are then read and written through its compiled accessors.
    /// Register it before the records are first used: a type already read or written keeps its contract.
    /// </summary>
    public static void AddGeneratedContracts(IJsonTypeInfoResolver context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Contracts.Add(context);
    }

    private static RecordContracts CreateContracts()
    {
        var contracts = new RecordContracts(FieldContract.Apply);
        contracts.Add(EngineJsonContext.Default);
        return contracts;
    }

    public static string ToJson(object? obj) => ToJson(obj, false);

    public static string ToJson(object? obj, bool prettyPrint)
    {
        if (obj is null) return "";
        return JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? Pretty : Compact);
    }

    /// <summary>
    /// A writer that writes JSON exactly as <see cref="ToJson(object?)"/> does (same escaping), for records
    /// written straight into a reused byte buffer. Reuse it with <see cref="Utf8JsonWriter.Reset(System.Buffers.IBufferWriter{byte})"/>.
    /// </summary>
    public static Utf8JsonWriter CreateWriter(System.Buffers.IBufferWriter<byte> output) =>
        new(output, new JsonWriterOptions { Encoder = Compact.Encoder, MaxDepth = Compact.MaxDepth });

    /// <summary>
    /// Writes <paramref name="obj"/> as <see cref="ToJson(object?)"/> would, as UTF-8 into <paramref name="writer"/>
    /// (nothing for null). The serializer still makes a little garbage per call for its own bookkeeping.
    /// </summary>
    public static void WriteJson(Utf8JsonWriter writer, object? obj)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (obj is null) return;
        JsonSerializer.Serialize(writer, obj, obj.GetType(), Compact);
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        if (json is null) throw new ArgumentNullException(nameof(json));
        try
        {
            return JsonSerializer.Deserialize(json, type, Compact);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error for {type.Name}: {e.Message}", nameof(json), e);
        }
        catch (NotSupportedException e)
        {
            throw new ArgumentException($"JSON cannot be read as {type.Name}: {e.Message}", nameof(json), e);
        }
        catch (InvalidOperationException e)
        {
            throw new ArgumentException($"JSON cannot be read as {type.Name}: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>Writes the values present in <paramref name="json"/> into the existing object; other fields keep their values.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        var type = objectToOverwrite.GetType();
        if (type.IsValueType) throw new ArgumentException("FromJsonOverwrite needs a class instance, not a struct", nameof(objectToOverwrite));
        var map = FieldMap(type);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"JSON for {type.Name} must be an object, not {doc.RootElement.ValueKind}", nameof(json));
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!map.TryGetValue(prop.Name, out var p) || p.Set == null) continue;
                var value = prop.Value.Deserialize(p.PropertyType, Compact);
                p.Set(objectToOverwrite, value);
            }
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON parse error for {type.Name}: {e.Message}", nameof(json), e);
        }
    }

    /// <summary>
    /// Reads a record field by field: every field whose value reads is set, a field whose value does
    /// not (wrong type, out of range, text that cannot be decoded) keeps the value the constructor gave
    /// it and is named in <paramref name="badFields"/> with the reason. Null when the text is not a JSON
    /// object at all. Used to keep what a partly damaged record still holds.
    /// </summary>
    public static T? FromJsonFieldByField<T>(string json, out List<string> badFields) where T : class, new()
    {
        badFields = new List<string>();
        var record = new T();
        var map = FieldMap(typeof(T));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = prop.Name; }
                catch (InvalidOperationException) { badFields.Add("a field name that cannot be decoded"); continue; }
                if (!map.TryGetValue(name, out var p) || p.Set == null) continue;
                try { p.Set(record, prop.Value.Deserialize(p.PropertyType, Compact)); }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or OverflowException or InvalidCastException)
                {
                    badFields.Add($"{name} ({e.Message})");
                }
            }
        }
        return record;
    }

    /// <summary>A record type's fields by JSON name (built once per type).</summary>
    private static Dictionary<string, JsonPropertyInfo> FieldMap(Type type) => OverwriteMaps.GetOrAdd(type, static t =>
    {
        var info = Compact.GetTypeInfo(t);
        var d = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (var p in info.Properties) d[p.Name] = p;
        return d;
    });

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            TypeInfoResolver = Contracts,
            WriteIndented = indented,
            IndentSize = 4,
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Replace,
            MaxDepth = 64,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }

    /// <summary>Replaces the serializer's default member list with the record's fields.</summary>
    private static class FieldContract
    {
        public static void Apply(JsonTypeInfo info)
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            var type = info.Type;
            if (type.IsPrimitive || type == typeof(string) || type == typeof(object)) return;

            // The members the contract came with (a source-generated context's have compiled accessors) are
            // kept for the fields that count; every other field gets accessors of its own.
            Dictionary<(Type, string), JsonPropertyInfo>? made = null;
            foreach (var existing in info.Properties)
                if (existing.AttributeProvider is FieldInfo fi && fi.DeclaringType != null && existing.Get != null && existing.Set != null)
                    (made ??= new())[(fi.DeclaringType, fi.Name)] = existing;
            info.Properties.Clear();
            foreach (var f in FieldsInOrder(type))
            {
                JsonPropertyInfo p;
                JsonPropertyInfo? kept = null;
                Func<object, object?> get;
                Action<object, object?> set;
                if (made != null && made.TryGetValue((f.DeclaringType!, f.Name), out kept) && kept.PropertyType == f.FieldType && kept.Name == f.Name)
                {
                    p = kept;
                    get = kept.Get!;
                    set = kept.Set!;
                }
                else
                {
                    p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                    get = Accessors.Getter(f);
                    set = Accessors.Setter(f);
                }
                var empty = EmptyCollection(f.FieldType);
                if (empty == null && ReferenceEquals(p, kept))
                {
                    // The compiled accessors read and write the field as its own type; putting the untyped
                    // ones back would box every number and flag on every write.
                }
                else if (empty != null)
                {
                    // Lists and arrays are never null in a record: null is written as [] and read as empty.
                    p.Get = o => get(o) ?? empty();
                    p.Set = (o, v) => set(o, v ?? empty());
                }
                else
                {
                    p.Get = get;
                    p.Set = set;
                }
                info.Properties.Add(p);
            }

            // Records without a public parameterless constructor are still created through their own one.
            if (info.CreateObject == null && !type.IsAbstract && !type.IsInterface)
            {
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (ctor != null && !type.IsValueType) info.CreateObject = Accessors.Constructor(ctor);
            }
        }

        /// <summary>A maker of empty values for array and List&lt;T&gt; fields; null for other types.</summary>
        private static Func<object>? EmptyCollection(Type t)
        {
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var empty = Array.CreateInstance(t.GetElementType()!, 0);
                return () => empty;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var ctor = t.GetConstructor(Type.EmptyTypes)!;
                return Accessors.Constructor(ctor);
            }
            return null;
        }

        internal static IEnumerable<FieldInfo> FieldsInOrder(Type type)
        {
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            foreach (var t in chain)
            {
                var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in fields)
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsStatic) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (typeof(EngineObject).IsAssignableFrom(f.FieldType)) continue;
                    if (IsEngineObjectCollection(f.FieldType)) continue;
                    yield return f;
                }
            }
        }

        private static bool IsEngineObjectCollection(Type t)
        {
            if (t.IsArray) return typeof(EngineObject).IsAssignableFrom(t.GetElementType());
            if (t.IsGenericType)
                foreach (var a in t.GetGenericArguments())
                    if (typeof(EngineObject).IsAssignableFrom(a)) return true;
            return false;
        }
    }

    /// <summary>Field accessors compiled once per field (no reflection per read or write).</summary>
    private static class Accessors
    {
        public static Func<object> Constructor(ConstructorInfo ctor)
        {
            var dm = new DynamicMethod("new_" + ctor.DeclaringType!.Name, typeof(object), Type.EmptyTypes, typeof(JsonUtility).Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);
            return (Func<object>)dm.CreateDelegate(typeof(Func<object>));
        }

        public static Func<object, object?> Getter(FieldInfo f)
        {
            var dm = new DynamicMethod("get_" + f.Name, typeof(object), new[] { typeof(object) }, typeof(JsonUtility).Module, true);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            var owner = f.DeclaringType!;
            if (owner.IsValueType) il.Emit(OpCodes.Unbox, owner); else il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldfld, f);
            if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
            il.Emit(OpCodes.Ret);
            return (Func<object, object?>)dm.CreateDelegate(typeof(Func<object, object?>));
        }

        public static Action<object, object?> Setter(FieldInfo f)
        {
            var dm = new DynamicMethod("set_" + f.Name, null, new[] { typeof(object), typeof(object) }, typeof(JsonUtility).Module, true);
            var il = dm.GetILGenerator();
            var owner = f.DeclaringType!;
            il.Emit(OpCodes.Ldarg_0);
            // Value-type records are boxed by the serializer: write into the box.
            if (owner.IsValueType) il.Emit(OpCodes.Unbox, owner); else il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1);
            if (f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) == null)
            {
                // A null for a value-type field (JSON null) leaves the default value.
                var notNull = il.DefineLabel();
                var done = il.DefineLabel();
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Brtrue_S, notNull);
                il.Emit(OpCodes.Pop);
                il.Emit(OpCodes.Pop);
                il.Emit(OpCodes.Br_S, done);
                il.MarkLabel(notNull);
                il.Emit(OpCodes.Unbox_Any, f.FieldType);
                il.Emit(OpCodes.Stfld, f);
                il.MarkLabel(done);
            }
            else
            {
                il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return (Action<object, object?>)dm.CreateDelegate(typeof(Action<object, object?>));
        }
    }

    private abstract class FloatsConverter<T> : JsonConverter<T>
    {
        protected abstract string[] Names { get; }
        protected abstract T Make(float[] v);
        protected abstract void Split(T value, float[] v);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an object for {typeof(T).Name}");
            var names = Names;
            var v = new float[names.Length];
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("expected a property name");
                var name = reader.GetString();
                reader.Read();
                int i = Array.IndexOf(names, name);
                if (i < 0) { reader.Skip(); continue; }
                v[i] = reader.TokenType == JsonTokenType.String
                    ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                    : reader.GetSingle();
            }
            return Make(v);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            var names = Names;
            var v = new float[names.Length];
            Split(value, v);
            writer.WriteStartObject();
            for (int i = 0; i < names.Length; i++)
            {
                writer.WritePropertyName(names[i]);
                if (float.IsFinite(v[i])) writer.WriteNumberValue(v[i]);
                else writer.WriteStringValue(float.IsNaN(v[i]) ? "NaN" : v[i] > 0 ? "Infinity" : "-Infinity");
            }
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : FloatsConverter<Vector2>
    {
        private static readonly string[] N = { "x", "y" };
        protected override string[] Names => N;
        protected override Vector2 Make(float[] v) => new(v[0], v[1]);
        protected override void Split(Vector2 a, float[] v) { v[0] = a.X; v[1] = a.Y; }
    }

    private sealed class Vector3Converter : FloatsConverter<Vector3>
    {
        private static readonly string[] N = { "x", "y", "z" };
        protected override string[] Names => N;
        protected override Vector3 Make(float[] v) => new(v[0], v[1], v[2]);
        protected override void Split(Vector3 a, float[] v) { v[0] = a.X; v[1] = a.Y; v[2] = a.Z; }
    }

    private sealed class Vector4Converter : FloatsConverter<Vector4>
    {
        private static readonly string[] N = { "x", "y", "z", "w" };
        protected override string[] Names => N;
        protected override Vector4 Make(float[] v) => new(v[0], v[1], v[2], v[3]);
        protected override void Split(Vector4 a, float[] v) { v[0] = a.X; v[1] = a.Y; v[2] = a.Z; v[3] = a.W; }
    }

    private sealed class QuaternionConverter : FloatsConverter<Quaternion>
    {
        private static readonly string[] N = { "x", "y", "z", "w" };
        protected override string[] Names => N;
        protected override Quaternion Make(float[] v) => new(v[0], v[1], v[2], v[3]);
        protected override void Split(Quaternion a, float[] v) { v[0] = a.X; v[1] = a.Y; v[2] = a.Z; v[3] = a.W; }
    }
}
