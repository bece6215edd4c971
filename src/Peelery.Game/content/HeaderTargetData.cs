namespace Peelery.Game.Content;

/// <summary>A list of target bundle names that a header may carry; kept for the document's shape.</summary>
[Serializable]
public class HeaderTargetData
{
    public string[] targetBundle = Array.Empty<string>();
}
