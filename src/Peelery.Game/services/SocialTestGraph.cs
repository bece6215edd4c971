/*
 * Builds a test social profile from semicolon-separated settings and answers graph queries about
 * it from memory. From fills the fields and lists; Request matches method and path, then returns
 * JSON in rawResult or a message in error. Two DELETE requests change state that later calls
 * depend on: one withdraws permissions, which makes CanLogIn false, and the other removes an app
 * request from the list.
 */
using System.Globalization;
using System.Text.Json;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The offline social network of the desktop build: a test profile, its friends, liked pages and pending
/// app requests from the settings (socialTest...). Without a test user id nobody can log in. It answers
/// the graph queries the game makes in the shape of the real replies.
/// </summary>
public sealed class SocialTestGraph
{
    public string userId = "", firstName = "", lastName = "", email = "";
    public readonly List<(string id, string name)> friends = new();
    public readonly HashSet<string> likedPages = new();
    public readonly List<(string id, string appId, string fromId)> appRequests = new();
    public string inviteAnswer = "";
    public readonly List<string> feed = new();
    public bool permissionsGranted = true;

    public static SocialTestGraph From(AppConfigData c)
    {
        var g = new SocialTestGraph
        {
            userId = c.socialTestUserId.Trim(),
            firstName = c.socialTestFirstName,
            lastName = c.socialTestLastName,
            email = c.socialTestEmail,
            inviteAnswer = c.socialTestInviteAnswer,
        };
        foreach (var f in Split(c.socialTestFriends))
        {
            // Splits at the first colon only: "7:Ann:B" gives id "7" and name "Ann:B". An entry
            // without a colon serves as both id and name.
            var p = f.Split(':', 2);
            g.friends.Add((p[0], p.Length > 1 ? p[1] : p[0]));
        }
        foreach (var p in Split(c.socialTestLikedPages)) g.likedPages.Add(p);
        foreach (var r in Split(c.socialTestAppRequests))
        {
            var p = r.Split(':');
            // The parts are request id, app id and optional sender id: "r1" is dropped, "r1:a9"
            // gets an empty sender, and parts beyond the third are ignored.
            if (p.Length >= 2) g.appRequests.Add((p[0], p[1], p.Length > 2 ? p[2] : ""));
        }
        return g;
    }

    /// <summary>
    /// Null gives no entries. Pieces are trimmed before empty ones are dropped, so "a; ;b" yields
    /// "a" and "b".
    /// </summary>
    private static IEnumerable<string> Split(string s) =>
        (s ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// From trims the id, so a setting of only spaces counts as no user.
    /// </summary>
    public bool CanLogIn => userId.Length > 0 && permissionsGranted;

    /// <summary>A graph request; an unknown path answers an error, as the real graph does.</summary>
    public FBGraphResult Request(string query, string method)
    {
        var q = (query ?? "").Trim();
        var path = q.TrimStart('/');
        int question = path.IndexOf('?');
        // The path is matched without its parameters: "/me/friends?limit=5" loses the slash, the
        // question mark is found at 10, and "me/friends" remains.
        string bare = question < 0 ? path : path[..question];
        string Json(object o) => JsonSerializer.Serialize(o);
        // Methods and paths compare case-sensitively, so "get" ends in the default error.
        switch (method)
        {
            case "GET" when bare == "me":
                return Ok(Json(new Dictionary<string, string> { ["id"] = userId, ["first_name"] = firstName, ["last_name"] = lastName, ["email"] = email }));
            case "GET" when bare == "me/friends":
                return Ok(Json(new { data = friends.Select(f => new { id = f.id, name = f.name }).ToList() }));
            case "GET" when bare.StartsWith("me/likes/", StringComparison.Ordinal):
            {
                // The rest of the path is the page id; a page that is not liked gets an empty data
                // array, not an error.
                var page = bare["me/likes/".Length..];
                return Ok(Json(new { data = likedPages.Contains(page) ? new[] { new { name = "Peelery", id = page } } : Array.Empty<object>() }));
            }
            case "GET" when bare == "me/apprequests":
                // A sender who is not among the friends makes FirstOrDefault return a pair with a
                // null name, which becomes an empty string.
                return Ok(Json(new
                {
                    data = appRequests.Select(r => new
                    {
                        application = new { category = "Games", link = "", name = "Peelery", id = r.appId },
                        from = new { id = r.fromId, name = friends.FirstOrDefault(f => f.id == r.fromId).name ?? "" },
                        to = new { id = userId, name = firstName + " " + lastName },
                        message = "Come and peel!",
                        created_time = "2026-12-01T10:00:00+0000",
                        id = r.id,
                        data = "",
                    }).ToList(),
                }));
            case "DELETE" when bare == "me/permissions":
                permissionsGranted = false;
                return Ok("{\"success\":true}");
            // Here the whole path is a request id. The guard needs a match, so deleting the same
            // id twice succeeds once and then gives the default error; entries sharing the id go
            // together.
            case "DELETE" when appRequests.Any(r => r.id == bare):
                appRequests.RemoveAll(r => r.id == bare);
                return Ok("{\"success\":true}");
            default:
                return new FBGraphResult { error = string.Format(CultureInfo.InvariantCulture, "unsupported request {0} {1}", method, q) };
        }
    }

    private static FBGraphResult Ok(string json) => new() { rawResult = json };
}
