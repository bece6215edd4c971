
namespace Peelery.Game.Core;

/// <summary>The localized copy table: the current language's column, answered by key (reached as <c>KVR.Copy</c>).</summary>
public class CopyManager
{
    public const string COPY_RESOURCE = "Copy/contentCopy";

    public LangSupport currentLanguage = LangSupport.EN;
    public List<string> copyDatas = new();
    private readonly HashSet<int> reportedMissing = new();

    /// <summary>Gives the table text (the session's hook); null reads the development file or the shipped resource.</summary>
    private Func<string?>? tableSource;

    public void Init(Func<string?>? table = null)
    {
        tableSource = table;
        copyDatas = new List<string>();
        currentLanguage = LangSupport.EN;
        reportedMissing.Clear();
        LoadLanguageData(copyDatas, LangSupport.EN);
    }

    /// <summary>Reads the copy table and appends the column of <paramref name="language"/>.</summary>
    public void LoadLanguageData(List<string> copyData, LangSupport language)
    {
        var text = ReadTable();
        if (text == null)
        {
            KVR.LogWarning(KVRLogType.GameCopy, "copy table {0} not found; texts show their keys", COPY_RESOURCE);
            return;
        }
        ParseColumn(text, language, copyData);
    }

    private string? ReadTable()
    {
        if (tableSource != null) return tableSource();
        var dev = Path.Combine(GamePaths.dataDir, "Game", "Resources", COPY_RESOURCE + ".txt");
        var shipped = Path.Combine(GamePaths.ResourcesDir, COPY_RESOURCE + ".txt");
        foreach (var path in new[] { dev, shipped })
        {
            try { if (File.Exists(path)) return File.ReadAllText(path); }
            catch (IOException e) { KVR.LogWarning(KVRLogType.GameCopy, "copy table {0} unreadable: {1}", path, e.Message); }
        }
        return null;
    }

    /// <summary>Lines end with "\r\n", cells are tab-separated, the header picks the language column.</summary>
    public static void ParseColumn(string text, LangSupport language, List<string> copyData)
    {
        var lines = text.Split("\r\n");
        if (lines.Length == 0) return;
        var header = lines[0].Split('\t');
        var languageName = language.ToString();
        int column = -1;
        for (int i = 0; i < header.Length; i++)
            if (languageName.Contains(header[i].ToUpperInvariant(), StringComparison.Ordinal)) column = i;
        if (column < 0) return;
        for (int l = 1; l < lines.Length; l++)
        {
            var cells = lines[l].Split('\t');
            if (cells.Length < 2 || cells.Length < header.Length) continue;
            copyData.Add(cells[column]);
        }
    }

    public void ChangeLanguage(LangSupport language)
    {
        if (language == currentLanguage) return;
        currentLanguage = language;
        copyDatas.Clear();
        reportedMissing.Clear();
        LoadLanguageData(copyDatas, language);
    }

    /// <summary>The text of <paramref name="id"/> with "\n" pairs turned into line breaks; a missing row shows the key name.</summary>
    public string GetCopy(CopyEnum id)
    {
        int row = (int)id;
        if (row >= 0 && row < copyDatas.Count) return copyDatas[row].Replace("\\n", "\n");
        if (reportedMissing.Add(row))
            KVR.LogWarning(KVRLogType.GameCopy, "copy table has no row {0} ({1}); the key is shown", row, id);
        return id.ToString();
    }

    public string GetCurrentLanguageString() => currentLanguage.ToString().ToUpperInvariant();
}
