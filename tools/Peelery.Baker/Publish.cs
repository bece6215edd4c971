/*
 * Turns the arguments after "--publish" into publish options and, if an S3 option appears, upload
 * options, then runs the two stages in order. The site is first written to the local folder by
 * SitePublisher; SiteUploader then sends that same folder. Wrong arguments are reported before
 * anything is written, and expected failures of either stage become a one-line message and an exit
 * code.
 */
using System.Globalization;
using Peelery.ContentServer;
using Peelery.Game.Core;

namespace Peelery.Baker;

/// <summary>
/// <c>--publish SITE_DIR</c>: writes the baked content in the content server layout below SITE_DIR, so that
/// serving SITE_DIR at the base address works with the game's contentServerBaseUrl = base + "kvrframework/";
/// optionally uploads the site to an S3-compatible store.
/// </summary>
internal static class Publish
{
    /// <summary>
    /// The defaults named here are plain text, so a default changed in code has to be changed here
    /// as well.
    /// </summary>
    private const string Usage = """
        usage: Peelery.Baker --publish SITE_DIR [options]
          --content DIR          baked content to publish (default out/content)
          --bundles DIR          bundles (with manifests, as --pack writes them) that replace baked ones; repeatable
          --base-url URL         address SITE_DIR is served at (default https://127.0.0.1:8443/)
          --environment NAME     live (default) or dev
          --app-version V        application version (default this build's)
          --bundle-version V     content version (default this build's)
          --group NAME           bundle group (default "default")
          --on-demand NAME       publish NAME with downloadOnInit false; repeatable
          --force-update         tell installed applications to update from the store
          --s3-bucket B          also upload the site to bucket B of an S3-compatible store
          --s3-endpoint URL      the store's address
          --s3-prefix P          key prefix of the site's root (default none)
          --s3-region R          signing region (default us-east-1)
          --s3-create-bucket     create the bucket when it does not exist
          --s3-public-read       make every object publicly readable (for a bucket the game reads directly)
        S3 credentials come from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY.
        """;

    /// <summary>
    /// Returns 0 on success or for "--help", 1 when publishing or uploading fails, and 2 for wrong
    /// arguments. Options and SITE_DIR may come in any order.
    /// </summary>
    public static int Run(string[] args)
    {
        // Only these three defaults are set here; the others come from PublishOptions itself. The
        // content folder is relative to the current directory.
        var o = new PublishOptions { ContentDir = "out/content", AppVersion = AppVersion.VersionName, BundleVersion = GameVersion.bundleVersion };
        // Stays null until the first "--s3-" option creates it, and null means no upload. Any one
        // of those options, even just the region, turns the upload on.
        UploadOptions? upload = null;
        string? site = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop doesn't read it again as an option. When no
            // value follows, i has not moved yet and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--content": o.ContentDir = Next(); break;
                    case "--bundles": o.OverrideDirs.Add(Next()); break;
                    case "--base-url": o.BaseUrl = Next(); break;
                    case "--environment": o.Environment = Next(); break;
                    case "--app-version": o.AppVersion = Next(); break;
                    case "--bundle-version": o.BundleVersion = Next(); break;
                    case "--group": o.Group = Next(); break;
                    case "--on-demand": o.OnDemand.Add(Next()); break;
                    case "--force-update": o.ForceUpdate = true; break;
                    case "--s3-bucket": (upload ??= new UploadOptions()).Bucket = Next(); break;
                    case "--s3-endpoint": (upload ??= new UploadOptions()).Endpoint = Next(); break;
                    case "--s3-prefix": (upload ??= new UploadOptions()).Prefix = Next(); break;
                    case "--s3-region": (upload ??= new UploadOptions()).Region = Next(); break;
                    case "--s3-create-bucket": (upload ??= new UploadOptions()).CreateBucket = true; break;
                    case "--s3-public-read": (upload ??= new UploadOptions()).PublicRead = true; break;
                    // Leaves at once, so options already read have no effect and nothing is
                    // published.
                    case "--help": Console.WriteLine(Usage); return 0;
                    default:
                        // A second folder ends up here too: "a b" takes a as the site and reports
                        // "unknown option b".
                        if (args[i].StartsWith("--", StringComparison.Ordinal) || site != null) throw new ArgumentException($"unknown option {args[i]}");
                        site = args[i];
                        break;
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (site == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!o.BaseUrl.EndsWith('/')) o.BaseUrl += "/";
        o.SiteDir = site;
        try
        {
            // Runs before the upload: if it throws, nothing is sent, while a failed upload leaves
            // the written site on disk.
            var published = SitePublisher.Publish(o, Console.WriteLine);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"published {published.Count} bundles ({published.Count(p => p.Changed)} new) to {Path.GetFullPath(site)}; game setting contentServerBaseUrl={o.BaseUrl}{o.Project}/"));
            if (upload != null)
            {
                // GetResult rethrows the upload's own exception rather than an AggregateException,
                // which lets the filter below recognise it by type.
                var r = SiteUploader.UploadAsync(site, upload, Console.WriteLine).GetAwaiter().GetResult();
                Console.WriteLine($"uploaded {r.Uploaded} files to s3://{upload.Bucket}/{upload.Prefix} ({r.Unchanged} unchanged)");
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException
                                       or System.Text.Json.JsonException or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException or HttpRequestException)
        {
            // Only the exception types listed in the filter get this short report; others leave
            // Run unhandled.
            Console.Error.WriteLine("publish failed: " + e.Message);
            return 1;
        }
    }
}
