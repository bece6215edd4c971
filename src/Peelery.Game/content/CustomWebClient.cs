using System.Buffers;
using System.Security.Cryptography;
using Polly.Timeout;
using Polly;

namespace Peelery.Game.Content;

/// <summary>
/// A web client whose requests carry a time-out (<see cref="Timeout"/>, milliseconds). Text downloads are
/// raced against it as a whole; file downloads are streamed and fail when the answer does not start, or no
/// byte arrives, within it (a stalled transfer fails like a time-out). One client per transfer, over the
/// shared <see cref="ContentHttp"/> stack; <see cref="CancelAsync"/> stops its running transfer.
/// </summary>
public sealed class CustomWebClient : IDisposable
{
    /// <summary>The largest text a server may send us; a header is a few kilobytes.</summary>
    public const int MAX_TEXT_BYTES = 4 * 1024 * 1024;
    private const int BUFFER_SIZE = 128 * 1024;

    private readonly ContentHttp http;
    private readonly CancellationTokenSource cancel = new();

    public int Timeout { get; set; } = 10000;

    public CustomWebClient(ContentHttp http) { this.http = http; }

    private TimeSpan TimeoutSpan => TimeSpan.FromMilliseconds(Math.Max(1, Timeout));

    /// <summary>The text at <paramref name="address"/>; fails with <see cref="TimeoutRejectedException"/> when it takes longer than <see cref="Timeout"/>.</summary>
    public async Task<string> DownloadStringTaskAsync(string address)
    {
        var pipeline = new ResiliencePipelineBuilder { TimeProvider = http.Time }.AddTimeout(TimeoutSpan).Build();
        return await pipeline.ExecuteAsync(async ct =>
        {
            using var response = await http.Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > MAX_TEXT_BYTES) throw new InvalidDataException($"text of {response.Content.Headers.ContentLength} bytes is larger than {MAX_TEXT_BYTES}");
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var text = new MemoryStream();
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                int n;
                while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                {
                    if (text.Length + n > MAX_TEXT_BYTES) throw new InvalidDataException($"text is larger than {MAX_TEXT_BYTES} bytes");
                    text.Write(buffer, 0, n);
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            return System.Text.Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
        }, cancel.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Streams <paramref name="address"/> into <paramref name="path"/> (created or truncated), reporting
    /// (bytes received, total bytes) after every chunk; total is the announced length, or -1. Answers the
    /// SHA-256 of what was written, in lower-case hex. Fails when the server answers with an error, the
    /// body is shorter than announced, or nothing arrives for <see cref="Timeout"/>.
    /// </summary>
    public async Task<string> DownloadFileTaskAsync(string address, string path, Action<long, long>? progress)
    {
        using var idle = new CancellationTokenSource(TimeoutSpan, http.Time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, cancel.Token);
        var ct = linked.Token;
        try
        {
            using var response = await http.Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            idle.CancelAfter(TimeoutSpan);
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            var buffer = ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
            try
            {
                await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                int n;
                while ((n = await body.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), ct).ConfigureAwait(false)) > 0)
                {
                    idle.CancelAfter(TimeoutSpan);
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                    received += n;
                    progress?.Invoke(received, total);
                }
                await file.FlushAsync(ct).ConfigureAwait(false);
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
            if (total >= 0 && received != total) throw new IOException($"transfer ended after {received} of {total} bytes");
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"no data from {address} for {Timeout} ms");
        }
    }

    /// <summary>Stops the running transfer; it then fails as cancelled.</summary>
    public void CancelAsync()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => cancel.Dispose();
}
