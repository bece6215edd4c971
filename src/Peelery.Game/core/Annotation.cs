namespace Peelery.Game.Core;

/// <summary>Large-number suffixes: index n is the suffix for 1000 to the power n.</summary>
public static class Annotation
{
    public static readonly string[] SUFFIX = BuildSuffixes();

    private static string[] BuildSuffixes()
    {
        var list = new List<string> { "", "K", "M", "B", "T" };
        for (char a = 'a'; a <= 'd'; a++)
            for (char b = 'a'; b <= 'z'; b++)
                list.Add(new string(new[] { a, b }));
        return list.ToArray();
    }
}
