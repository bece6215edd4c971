using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Game.Content;

/// <summary>
/// The bundle decoders the game adds to the engine's loader: level templates (glTF binaries), materials
/// (JSON) and meshes (glTF binaries). Kinds whose objects belong to another folder (meta areas) are
/// registered by that folder, so content names none of its users. Registering twice is harmless.
/// </summary>
public static class ContentDecoders
{
    public static void Register()
    {
        AssetBundle.RegisterDecoder(ContentFormat.KindLevelTemplate, LevelTemplateBuilder.Build);
        AssetBundle.RegisterDecoder(ContentFormat.KindMaterial, e => DecodeMaterial(e.ReadBytes(), e.name));
        AssetBundle.RegisterDecoder(ContentFormat.KindMesh, e => LevelTemplateBuilder.BuildMesh(e.ReadBytes(), e.name));
    }

    /// <summary>
    /// A material from JSON: {"shader": name, "colors": {prop: [r,g,b,a]}, "floats": {prop: v}, "ints": {prop: v}}.
    /// Unknown or malformed values are logged and left out.
    /// </summary>
    public static Material? DecodeMaterial(byte[] json, string name)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var sh) || sh.ValueKind != JsonValueKind.String)
        {
            Debug.LogError($"Content: material {name} has no shader name");
            return null;
        }
        var m = new Material(sh.GetString()!, name);
        if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
            foreach (var p in colors.EnumerateObject())
            {
                var v = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.Number).Select(x => x.GetSingle()).ToArray() : Array.Empty<float>();
                if (v.Length >= 3) m.SetColor(p.Name, new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1));
                else Debug.LogWarning($"Content: material {name}: colour {p.Name} is not [r,g,b(,a)]");
            }
        if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            foreach (var p in floats.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
            foreach (var p in ints.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) m.SetInt(p.Name, i);
        return m;
    }
}
