namespace Peelery.Game.Core;

/// <summary>
/// The area table: area i holds <see cref="Parameter.META_PROGRESS_COUNT_PER_LEVEL"/>[i] consecutive levels,
/// counted with the level numbers of one pass (<c>UserData.currLevel</c>, 1-based). Position <see cref="Count"/>
/// (17) is the place after the last area: no title, no progress row.
/// </summary>
public static class MetaAreas
{
    /// <summary>Distance between two neighbouring areas along the area container's x axis.</summary>
    public const float SPACING = 3.5f;

    /// <summary>Number of areas (17); also the position after the last one.</summary>
    public static int Count => Parameter.META_PROGRESS_COUNT_PER_LEVEL.Length;

    /// <summary>Levels in area <paramref name="area"/>; 0 outside the table.</summary>
    public static int LevelCount(int area) =>
        area >= 0 && area < Count ? Parameter.META_PROGRESS_COUNT_PER_LEVEL[area] : 0;

    /// <summary>Levels in all areas before <paramref name="area"/>.</summary>
    public static int LevelsBefore(int area)
    {
        int sum = 0;
        for (int i = 0; i < area && i < Count; i++) sum += Parameter.META_PROGRESS_COUNT_PER_LEVEL[i];
        return sum;
    }

    /// <summary>First level number (1-based) of <paramref name="area"/>.</summary>
    public static int FirstLevel(int area) => LevelsBefore(area) + 1;

    /// <summary>The largest area's level count: the number of slots the progress row needs.</summary>
    public static int MaxLevelCount => Parameter.META_PROGRESS_COUNT_PER_LEVEL.Max();

    /// <summary>
    /// The area of a level number: subtract each area's count from <c>level − 1</c> until it goes negative;
    /// <see cref="Count"/> when it never does. Level 0 and below count as level 1.
    /// </summary>
    public static int AreaOfLevel(int level)
    {
        int a = Math.Max(level, 1) - 1;
        var counts = Parameter.META_PROGRESS_COUNT_PER_LEVEL;
        for (int i = 0; i < counts.Length; i++)
        {
            a -= counts[i];
            if (a < 0) return i;
        }
        return counts.Length;
    }

    /// <summary>True when level <paramref name="level"/> is the last of its area (winning it completes the area).</summary>
    public static bool CompletesArea(int level) => level >= 1 && AreaOfLevel(level + 1) != AreaOfLevel(level);

    /// <summary>Local x of the area container that brings area <paramref name="area"/> into view.</summary>
    public static float ContainerX(int area) => area * SPACING;
}
