using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Peelery.Game;

/// <summary>
/// JSON form of the game's plain records: public instance fields in declaration order, enums as
/// numbers, properties and fields marked <see cref="NonSerializedAttribute"/> or <see cref="JsonIgnoreAttribute"/>
/// left out. A key missing from the text keeps the value the record's constructor gave it.
/// </summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(OnlyFields);
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.MakeReadOnly();
        return o;
    }

    private static void OnlyFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is FieldInfo f)
            {
                if (f.IsStatic || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) info.Properties.RemoveAt(i);
            }
            else info.Properties.RemoveAt(i);
        }
    }

    public static string ToJson(object? value) =>
        value == null ? "" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Parses <paramref name="json"/> as <typeparamref name="T"/>; invalid JSON raises <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);
}
