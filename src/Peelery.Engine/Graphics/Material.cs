using System.Numerics;

namespace Peelery.Engine;

/// <summary>
/// A shader name and a bag of named properties (textures, floats, ints, colours, vectors). The backend
/// looks up the shader by <see cref="shaderName"/> and feeds each property to the uniform of the same name.
/// Copies made with the copy constructor have values of their own.
/// </summary>
public sealed class Material : EngineObject
{
    public string shaderName;
    public int renderQueue = 2000;
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, Texture2D?> textures = new();
    public int version { get; private set; }
    /// <summary>The backend's own record of this material (its values resolved for a shader), kept up to date by <see cref="version"/>.</summary>
    public object? backendHandle;

    public const string MainTex = "_MainTex";
    public const string ColorProp = "_Color";

    public Material(string shaderName, string name = "")
    {
        this.shaderName = shaderName;
        this.name = name.Length > 0 ? name : shaderName;
    }

    public Material(Material source)
    {
        shaderName = source.shaderName;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public Color color { get => GetColor(ColorProp); set => SetColor(ColorProp, value); }
    public Texture2D? mainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }

    public bool HasProperty(string prop) =>
        floats.ContainsKey(prop) || ints.ContainsKey(prop) || colors.ContainsKey(prop) || vectors.ContainsKey(prop) || textures.ContainsKey(prop);

    // A name holds one number: setting it as a float replaces an int of the same name and the other way round,
    // so the latest write is what the shader sees whichever way it was written.
    public void SetFloat(string prop, float v) { floats[prop] = v; ints.Remove(prop); version++; }
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var v) ? v : ints.TryGetValue(prop, out var i) ? i : 0f;
    public void SetInt(string prop, int v) { ints[prop] = v; floats.Remove(prop); version++; }
    public int GetInt(string prop) => ints.TryGetValue(prop, out var v) ? v : floats.TryGetValue(prop, out var f) ? (int)f : 0;
    public void SetColor(string prop, Color c) { colors[prop] = c; version++; }
    public Color GetColor(string prop) => colors.TryGetValue(prop, out var c) ? c : Color.white;
    public void SetVector(string prop, Vector4 v) { vectors[prop] = v; version++; }
    public Vector4 GetVector(string prop) => vectors.TryGetValue(prop, out var v) ? v : Vector4.Zero;
    public void SetTexture(string prop, Texture2D? t) { textures[prop] = t; version++; }
    public Texture2D? GetTexture(string prop) => textures.TryGetValue(prop, out var t) ? t : null;

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;

    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        version++;
    }
}
