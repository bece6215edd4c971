/*
 * Holds file content as bytes and text, and groups sprites under their names. A TextAsset built
 * from a string encodes it at once, while one built from bytes decodes on the first read of text
 * and keeps the result. A SpriteAtlas fills both an ordered list and a name index from one pass
 * over its sprites, and takes those sprites and the texture down with it when destroyed.
 */
using System.Text;

namespace Peelery.Engine;

/// <summary>A text or binary file asset: <see cref="bytes"/> as stored, <see cref="text"/> as UTF-8 (a byte-order mark is dropped).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] data;
    private string? textCache;

    public TextAsset(string text, string name = "")
    {
        this.name = name;
        textCache = text ?? "";
        data = Encoding.UTF8.GetBytes(textCache);
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        this.name = name;
        data = bytes ?? Array.Empty<byte>();
    }

    public byte[] bytes => data;

    public string text
    {
        get
        {
            if (textCache != null) return textCache;
            var span = data.AsSpan();
            // Only the decoded view skips the mark: EF BB BF 41 reads as "A", while bytes and
            // dataSize still cover all four bytes.
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return textCache = Encoding.UTF8.GetString(span);
        }
    }

    public long dataSize => data.LongLength;

    public override string ToString() => text;
}

/// <summary>A set of sprites cut from one texture, found by name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> sprites = new();

    public Texture2D? texture { get; }

    public SpriteAtlas(string name, Texture2D? texture, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        this.texture = texture;
        foreach (var s in sprites)
        {
            this.sprites.Add(s);
            // With duplicate names the first sprite wins the lookup; later ones are reachable only
            // through the list and still count in spriteCount.
            byName.TryAdd(s.name, s);
        }
    }

    public int spriteCount => sprites.Count;

    /// <summary>The sprite called <paramref name="spriteName"/> (a "(Clone)" suffix is ignored), or null.</summary>
    public Sprite? GetSprite(string spriteName)
    {
        if (byName.TryGetValue(spriteName, out var s)) return s;
        const string clone = "(Clone)";
        // The exact name is tried first, then one suffix is cut: "coin(Clone)" finds "coin".
        if (spriteName.EndsWith(clone, StringComparison.Ordinal) && byName.TryGetValue(spriteName[..^clone.Length], out s)) return s;
        return null;
    }

    public int GetSprites(Sprite[] result)
    {
        // Fills as much as fits and returns that count; entries past it keep their old values.
        int n = Math.Min(result.Length, sprites.Count);
        for (int i = 0; i < n; i++) result[i] = sprites[i];
        return n;
    }

    public IReadOnlyList<Sprite> Sprites => sprites;

    protected override void OnAssetDestroyed()
    {
        foreach (var s in sprites) Destroy(s);
        if (texture != null) Destroy(texture);
    }
}
