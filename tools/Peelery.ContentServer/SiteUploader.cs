using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Peelery.ContentServer;

/// <summary>Where a published site goes in an S3-compatible store.</summary>
public sealed class UploadOptions
{
    /// <summary>The store's address (for example https://s3.eu-west-1.amazonaws.com or a local server).</summary>
    public string Endpoint = "";
    public string Bucket = "";
    /// <summary>Key prefix the site's root maps to ("" for the bucket's root).</summary>
    public string Prefix = "";
    public string Region = "us-east-1";
    /// <summary>Credentials; when empty, AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY from the environment.</summary>
    public string AccessKey = "";
    public string SecretKey = "";
    public bool CreateBucket;
    /// <summary>
    /// Marks each object publicly readable, for a bucket the game reads directly; leave off when a CDN or a
    /// bucket policy grants the reads (buckets that refuse object ACLs reject uploads that carry one).
    /// </summary>
    public bool PublicRead;
}

/// <summary>
/// Uploads a published site folder to an S3-compatible object store, key = prefix + path below the site
/// root. Objects whose stored ETag already equals the file's MD5 are skipped; every header
/// ("onlineAssets.txt") goes up after all other files, so the store never names a bundle it lacks.
/// </summary>
public static class SiteUploader
{
    public sealed record Result(int Uploaded, int Unchanged);

    public static async Task<Result> UploadAsync(string siteDir, UploadOptions o, Action<string>? log = null, CancellationToken ct = default)
    {
        log ??= _ => { };
        if (string.IsNullOrEmpty(o.Bucket)) throw new ArgumentException("no bucket");
        var access = o.AccessKey.Length > 0 ? o.AccessKey : Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID") ?? "";
        var secret = o.SecretKey.Length > 0 ? o.SecretKey : Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY") ?? "";
        if (access.Length == 0 || secret.Length == 0) throw new ArgumentException("no S3 credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY");
        var config = new AmazonS3Config
        {
            ServiceURL = o.Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = o.Region,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        using var s3 = new AmazonS3Client(new BasicAWSCredentials(access, secret), config);
        if (o.CreateBucket)
        {
            try { await s3.PutBucketAsync(new PutBucketRequest { BucketName = o.Bucket }, ct); }
            catch (AmazonS3Exception e) when (e.ErrorCode is "BucketAlreadyOwnedByYou" or "BucketAlreadyExists") { }
        }
        var prefix = o.Prefix.Trim('/');
        if (prefix.Length > 0) prefix += "/";
        var existing = await ListETags(s3, o.Bucket, prefix, ct);
        var root = Path.GetFullPath(siteDir);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".publishing", StringComparison.Ordinal))
            .OrderBy(f => Path.GetFileName(f) == SitePublisher.HeaderFile ? 1 : 0)
            .ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
        int uploaded = 0, unchanged = 0;
        foreach (var file in files)
        {
            var key = prefix + Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var md5 = Md5(file);
            if (existing.TryGetValue(key, out var etag) && etag == md5)
            {
                unchanged++;
                continue;
            }
            await s3.PutObjectAsync(new PutObjectRequest
            {
                BucketName = o.Bucket,
                Key = key,
                FilePath = file,
                ContentType = ContentTypeOf(file),
                Headers = { CacheControl = "no-cache" },
                CannedACL = o.PublicRead ? S3CannedACL.PublicRead : null,
            }, ct);
            uploaded++;
            log($"uploaded s3://{o.Bucket}/{key}");
        }
        return new Result(uploaded, unchanged);
    }

    private static async Task<Dictionary<string, string>> ListETags(AmazonS3Client s3, string bucket, string prefix, CancellationToken ct)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = bucket, Prefix = prefix };
        while (true)
        {
            var page = await s3.ListObjectsV2Async(request, ct);
            foreach (var obj in page.S3Objects ?? new List<S3Object>()) tags[obj.Key] = (obj.ETag ?? "").Trim('"');
            if (page.IsTruncated != true || string.IsNullOrEmpty(page.NextContinuationToken)) return tags;
            request.ContinuationToken = page.NextContinuationToken;
        }
    }

    private static string Md5(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }

    private static string ContentTypeOf(string file) =>
        file.EndsWith(".txt", StringComparison.Ordinal) || file.EndsWith(SitePublisher.ManifestExtension, StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
}
