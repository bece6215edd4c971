using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>
/// The header document ("onlineAssets.txt") that lists the published bundles, says whether the
/// installed application is too old, and names the folder the bundle files are fetched from.
/// </summary>
[Serializable]
public class HeaderData
{
    public OnlineAsset[] assets = Array.Empty<OnlineAsset>();
    public bool forceUpdate;
    /// <summary>Folder address that bundle and manifest file names are appended to; ends with "/".</summary>
    public string url = "";

    /// <summary>
    /// Reads a header sent by a server. Answers null, with the reason, when the text is not a header or its
    /// folder address is not one we fetch from (https, or http on a loopback address). Entries whose names
    /// are not plain file names are dropped, each with a log line, so they can never pick a path.
    /// </summary>
    public static HeaderData? Parse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty header"; return null; }
        HeaderData? header;
        try { header = JsonUtility.FromJson<HeaderData>(text); }
        catch (ArgumentException e) { error = "header is not valid JSON: " + e.Message; return null; }
        if (header == null) { error = "header is null"; return null; }
        if (!ContentNames.IsAllowedUrl(header.url, out var why)) { error = "header url refused: " + why; return null; }
        if (!header.url.EndsWith('/')) header.url += "/";
        var kept = new List<OnlineAsset>();
        foreach (var a in header.assets)
        {
            if (a == null) continue;
            if (!ContentNames.IsPlainFileName(a.assetName) || !ContentNames.IsPlainFileName(a.manifestName))
            {
                KVR.LogWarning(KVRLogType.MgrDownload, "header entry refused: names must be plain file names (asset \"{0}\", manifest \"{1}\")", a.assetName, a.manifestName);
                continue;
            }
            if (a.assetSize < 0) a.assetSize = 0;
            if (a.manifestSize < 0) a.manifestSize = 0;
            a.assetCRC ??= "";
            kept.Add(a);
        }
        header.assets = kept.ToArray();
        return header;
    }
}
