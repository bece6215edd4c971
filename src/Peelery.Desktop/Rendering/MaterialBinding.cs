using System.Numerics;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// A material's values for the uniforms of one program, in the program's uniform order: kept in the
/// material's backend handle and read again from its named properties only when its version changes.
/// </summary>
internal sealed class MaterialBinding
{
    public ShaderProgram? Program;
    public int Version = -1;
    public readonly Vector4[] Values;
    public readonly int[] Ints;
    public readonly Peelery.Engine.Texture2D?[] Textures;
    public bool HasMainTex;

    public MaterialBinding(int uniforms)
    {
        Values = new Vector4[uniforms];
        Ints = new int[uniforms];
        Textures = new Peelery.Engine.Texture2D?[uniforms];
    }
}
