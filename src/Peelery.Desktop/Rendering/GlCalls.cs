using System.Runtime.InteropServices;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// The few plain OpenGL 1.1 calls raylib does not offer: reading a texture's mipmap level back and
/// writing into one level of another texture, which the glyph atlas needs to copy a font's finished
/// mipmaps as they are. They go straight to the system's GL library (the context raylib made is current).
/// </summary>
internal static partial class GlCalls
{
    public const int Texture2D = 0x0DE1, Rg = 0x8227, UnsignedByte = 0x1401;
    public const int PackAlignment = 0x0D05, UnpackAlignment = 0x0CF5, TextureMaxLevel = 0x813D;

    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glGetTexImage")]
    public static unsafe partial void GetTexImage(int target, int level, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    public static unsafe partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(int name, int value);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameter(int target, int name, int value);

    /// <summary>Whether the calls can be made here (the library is found and exports them).</summary>
    public static bool Available()
    {
        try
        {
            PixelStore(UnpackAlignment, 1);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
