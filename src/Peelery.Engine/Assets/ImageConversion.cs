namespace Peelery.Engine;

/// <summary>PNG reading into and writing from textures.</summary>
public static class ImageConversion
{
    /// <summary>The texture's pixels as a PNG file (its pixels must be present).</summary>
    public static byte[] EncodeToPNG(this Texture2D texture) => Png.Encode(texture);

    /// <summary>
    /// Replaces the texture's size and pixels with the decoded PNG; false (texture unchanged, a log line)
    /// when the bytes are not a readable PNG.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[] data)
    {
        Png.Image img;
        try { img = Png.Decode(data); }
        catch (InvalidDataException e)
        {
            Debug.LogError($"Texture2D {texture.name}: cannot load image: {e.Message}");
            return false;
        }
        texture.width = img.width;
        texture.height = img.height;
        texture.pixels = img.rgba;
        texture.encoded = data;
        texture.Apply();
        return true;
    }
}
