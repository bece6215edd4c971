using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>One tab of a debug menu: its container, its items from top to bottom and its content size.</summary>
public class ContainerInfo
{
    public string name = "";
    public Vector2 size;
    public RectTransform root = null!;
    public List<RectTransform> items = new();
    /// <summary>The tab's button image (the remote client colours it while filtering).</summary>
    public Image? buttonTabImage;
    /// <summary>Display names of the items, in the order of <see cref="items"/> (the remote client filters by them).</summary>
    public List<string> itemNames = new();
}
