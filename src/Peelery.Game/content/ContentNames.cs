using System.Net;

namespace Peelery.Game.Content;

/// <summary>
/// What a content server may name. File names from a header become paths on this machine, so they must be
/// plain names; addresses must be https, with plain http allowed only on loopback (for development).
/// </summary>
public static class ContentNames
{
    /// <summary>True for a non-empty name with no separator, no "..", no drive or root, and no control character.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name is "." or "..") return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return !Path.IsPathRooted(name);
    }

    /// <summary>True for an absolute https address, or an http address whose host is a loopback address or "localhost".</summary>
    public static bool IsAllowedUrl(string? url, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = $"\"{url}\" is not an absolute address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return true;
        why = $"\"{url}\" is neither https nor http on a loopback address";
        return false;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
