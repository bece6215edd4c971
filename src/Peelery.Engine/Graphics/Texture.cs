namespace Peelery.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA8 picture, rows from the top. Pixels may be given directly or as encoded PNG bytes
/// (decoded by the backend that draws them). <see cref="version"/> changes when the pixels change.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public int width;
    public int height;
    /// <summary>Straight-alpha RGBA bytes, width * height * 4, first row at the top; may be null when only <see cref="encoded"/> is set.</summary>
    public byte[]? pixels;
    /// <summary>The picture as an encoded file (PNG), when it came from one.</summary>
    public byte[]? encoded;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public int version { get; private set; }
    public object? backendHandle;

    public Texture2D(int width, int height, string name = "")
    {
        this.width = width; this.height = height; this.name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over pixels made elsewhere (a decoder's output), taken as they are rather than copied into a fresh array.</summary>
    public Texture2D(int width, int height, byte[] pixels, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width < 0 || height < 0 || pixels.LongLength < (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {pixels.LongLength}", nameof(pixels));
        this.width = width; this.height = height; this.name = name;
        this.pixels = pixels;
    }

    private Texture2D() { }

    /// <summary>A texture known by its encoded bytes and size (for example a PNG from a bundle).</summary>
    public static Texture2D FromEncoded(byte[] png, int width, int height, string name) =>
        new() { encoded = png, width = width, height = height, name = name };

    public Color GetPixel(int x, int y)
    {
        if (pixels == null || x < 0 || y < 0 || x >= width || y >= height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (pixels == null || x < 0 || y < 0 || x >= width || y >= height) return;
        int i = (y * width + x) * 4;
        pixels[i] = Color.ToByte(c.r); pixels[i + 1] = Color.ToByte(c.g); pixels[i + 2] = Color.ToByte(c.b); pixels[i + 3] = Color.ToByte(c.a);
    }

    public void Apply() => version++;

    public static event Action<Texture2D>? Destroyed;
    protected override void OnAssetDestroyed() => Destroyed?.Invoke(this);

    private static Texture2D? whiteTexture;
    /// <summary>A shared 4x4 white texture (images without a sprite draw with it).</summary>
    public static Texture2D whiteTextureShared
    {
        get
        {
            if (whiteTexture == null)
            {
                whiteTexture = new Texture2D(4, 4, "white");
                Array.Fill(whiteTexture.pixels!, (byte)255);
            }
            return whiteTexture;
        }
    }
}

/// <summary>
/// A region of a texture used as an interface picture. <see cref="rect"/> is in texture pixels with the
/// origin at the bottom left; <see cref="border"/> (left, bottom, right, top) in pixels is the part kept
/// unscaled when the picture is drawn sliced.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture;
    public Rect rect;
    public System.Numerics.Vector2 pivot = new(0.5f, 0.5f);
    public System.Numerics.Vector4 border;
    public float pixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, string name = "")
    {
        this.texture = texture; this.rect = rect; this.name = name;
    }

    public static Sprite Create(Texture2D texture, string? name = null) =>
        new(texture, new Rect(0, 0, texture.width, texture.height), name ?? texture.name);

    public System.Numerics.Vector2 size => new(rect.width, rect.height);
}
