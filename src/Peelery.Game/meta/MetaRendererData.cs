using Peelery.Engine;

namespace Peelery.Game.Meta;

/// <summary>One renderer of a meta object and the materials it had when the object was initialised.</summary>
public class MetaRendererData
{
    public Renderer renderer = null!;
    public Material?[] materials = Array.Empty<Material?>();
    /// <summary>As many slots of the transparent material as <see cref="materials"/> has, made once.</summary>
    public Material?[] transparentMaterials = Array.Empty<Material?>();
}
