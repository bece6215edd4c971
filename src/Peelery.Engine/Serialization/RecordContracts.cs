using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Peelery.Engine;

/// <summary>
/// Where <see cref="JsonUtility"/> gets a record type's JSON contract: first from the source-generated
/// contexts registered with <see cref="Add"/> (their accessors are compiled code, so reading and writing
/// those records needs no reflection and emits no code at run time), then from the reflection resolver
/// for every other type. Either way the record's field rules are applied on top (see
/// <see cref="JsonUtility"/>), so a record reads and writes the same whichever way its contract was made.
/// </summary>
internal sealed class RecordContracts : IJsonTypeInfoResolver
{
    private readonly DefaultJsonTypeInfoResolver reflection = new();
    private readonly Action<JsonTypeInfo> fieldRules;
    private IJsonTypeInfoResolver[] generated = Array.Empty<IJsonTypeInfoResolver>();
    private readonly object gate = new();

    public RecordContracts(Action<JsonTypeInfo> fieldRules)
    {
        this.fieldRules = fieldRules;
        reflection.Modifiers.Add(fieldRules);
    }

    /// <summary>Adds a source-generated context; types it does not know still come from reflection.</summary>
    public void Add(IJsonTypeInfoResolver context)
    {
        lock (gate)
        {
            if (Array.IndexOf(generated, context) >= 0) return;
            var next = new IJsonTypeInfoResolver[generated.Length + 1];
            generated.CopyTo(next, 0);
            next[^1] = context;
            Volatile.Write(ref generated, next);
        }
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        foreach (var context in Volatile.Read(ref generated))
        {
            var info = context.GetTypeInfo(type, options);
            if (info == null) continue;
            fieldRules(info);
            return info;
        }
        return reflection.GetTypeInfo(type, options);
    }
}
