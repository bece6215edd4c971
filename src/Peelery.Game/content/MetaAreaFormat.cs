namespace Peelery.Game.Content;

/// <summary>
/// Names shared by the content baker and the meta area loader: the bundle of the areas, its asset kind,
/// the node names of an area template and the keys of their extras.
/// </summary>
public static class MetaAreaFormat
{
    /// <summary>The bundle holding every area template.</summary>
    public const string Bundle = "meta";

    /// <summary>Asset kind of an area template in index.json.</summary>
    public const string Kind = "metaArea";

    /// <summary>An area's asset and root node name is this prefix and the area number ("MetaArea_3").</summary>
    public const string AreaPrefix = "MetaArea_";

    /// <summary>The template shown for areas that have no template of their own yet.</summary>
    public const string ComingSoon = "MetaArea_ComingSoon";

    /// <summary>The static scenery of an area.</summary>
    public const string DioramaNode = "Diorama";

    /// <summary>A meta object's node name is this prefix and its object id ("MetaPart_apple").</summary>
    public const string PartPrefix = "MetaPart_";

    /// <summary>The padlock shown while the area is locked.</summary>
    public const string LockNode = "Lock";

    // Root extras
    public const string XArea = "area";
    public const string XTheme = "theme";
    public const string XLevels = "levels";

    // Meta object extras
    public const string XObjectId = "objectId";
    public const string XLevel = "level";

    public static string AreaName(int area) => AreaPrefix + area;
}
