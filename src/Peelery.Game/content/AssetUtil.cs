using System.Collections;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>Bundle paths and thin file helpers.</summary>
public static class AssetUtil
{
    /// <summary>The shipped CRC list once read (see <see cref="ReadCRCList"/>).</summary>
    public static BundleCRCList? defaultCRCList;

    /// <summary>Writable root of downloaded bundles: data folder + "/Bundle/" + bundle version + "/".</summary>
    public static string GetRootBundlePath() => GamePaths.dataDir + Parameter.BUNDLE_FOLDER + GameVersion.bundleVersion + "/";

    /// <summary>A downloaded bundle: the root plus the bundle name (no extension).</summary>
    public static string GetBundlePath(string bundleName) => GetRootBundlePath() + bundleName;

    /// <summary>A bundle shipped with the application: read-only data folder + "/Bundle/default/" + name.</summary>
    public static string GetBundleStreamingAssetsPath(string bundleName) =>
        GamePaths.contentDir + Parameter.BUNDLE_FOLDER + Parameter.DEFAULT_BUNDLE + "/" + bundleName;

    /// <summary>The shipped CRC list file: read-only data folder + "/crcList".</summary>
    public static string GetDefaultCRCListPath() => GamePaths.contentDir + "/" + Parameter.DEFAULT_CRC_LIST;

    public static void CreateDirectory(string target)
    {
        if (!Directory.Exists(target)) Directory.CreateDirectory(target);
    }

    public static void WriteFile(byte[] data, string fileNameWithFullPath)
    {
        var dir = Path.GetDirectoryName(fileNameWithFullPath);
        if (!string.IsNullOrEmpty(dir)) CreateDirectory(dir);
        File.WriteAllBytes(fileNameWithFullPath, data);
    }

    public static void DeleteFile(string fileNameWithFullPath)
    {
        if (File.Exists(fileNameWithFullPath)) File.Delete(fileNameWithFullPath);
    }

    public static bool DirectoryExists(string path) => Directory.Exists(path);
    public static string[] DirectoryGetFiles(string path) => Directory.GetFiles(path);
    public static string[] DirectoryGetFiles(string path, string pattern) => Directory.GetFiles(path, pattern);
    public static void DirectoryCreate(string path) => Directory.CreateDirectory(path);
    public static void DirectoryDelete(string path, bool recursive) => Directory.Delete(path, recursive);
    public static bool FileExists(string path) => File.Exists(path);
    public static void FileCreate(string path) { using (File.Create(path)) { } }
    public static void FileWriteText(string path, string text) => File.WriteAllText(path, text);
    public static string FileReadText(string path) => File.ReadAllText(path);
    public static void FileWriteBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);
    public static byte[] FileReadBytes(string path) => File.ReadAllBytes(path);
    public static void FileDelete(string path) => File.Delete(path);
    public static void FileMove(string source, string target) => File.Move(source, target);

    /// <summary>
    /// Reads the CRC list shipped with the application (routine): stores it under the bundle CRC save key
    /// and keeps it in <see cref="defaultCRCList"/>. A missing, empty or unreadable list clears that key
    /// and leaves <see cref="defaultCRCList"/> null; it never throws.
    /// </summary>
    public static IEnumerator ReadCRCList(Action? onDone = null)
    {
        string text = "";
        var path = GetDefaultCRCListPath();
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KVR.LogWarning(KVRLogType.MgrDownload, "shipped CRC list {0} unreadable: {1}", path, e.Message);
        }
        yield return null;
        var list = BundleCRCList.Parse(text);
        if (list == null && text.Length > 0)
            KVR.LogWarning(KVRLogType.MgrDownload, "shipped CRC list {0} is not valid; it is ignored", path);
        // The record itself is stored (the save manager encodes it once); no list clears the key.
        if (KVR.Installed)
        {
            if (list == null) KVR.Save.Remove(Parameter.BUNDLE_CRC_KEY);
            else KVR.Save.SetData(Parameter.BUNDLE_CRC_KEY, list);
        }
        defaultCRCList = list;
        onDone?.Invoke();
    }
}
