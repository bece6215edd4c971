/*
 * Cuts each write into slices, passes them to the inner stream and sleeps whenever the bytes sent
 * are ahead of the allowed rate. The synchronous and array-based writes all lead to the
 * memory-based WriteAsync, which keeps the running count. Reading, seeking and length throw
 * NotSupportedException.
 */
namespace Peelery.ContentServer;

/// <summary>A write-only stream that passes bytes on at no more than a given rate (development aid).</summary>
internal sealed class ThrottledStream : Stream
{
    private const int Slice = 16 * 1024;
    /// <summary>
    /// Not disposed here, so closing it remains the caller's job.
    /// </summary>
    private readonly Stream inner;
    private readonly long bytesPerSecond;
    /// <summary>
    /// Runs from construction, so the rate is an average over the stream's life and idle time
    /// counts towards later writes.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private long sent;

    /// <summary>
    /// The rate must be above zero, since the due time is divided by it.
    /// </summary>
    public ThrottledStream(Stream inner, long bytesPerSecond)
    {
        this.inner = inner;
        this.bytesPerSecond = bytesPerSecond;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            var part = buffer[..Math.Min(Slice, buffer.Length)];
            await inner.WriteAsync(part, cancellationToken);
            // Pushes the slice out before the pause instead of leaving it in a buffer.
            await inner.FlushAsync(cancellationToken);
            sent += part.Length;
            buffer = buffer[part.Length..];
            // With 32768 bytes sent at 16384 per second, 2 s should have passed; if the clock
            // shows 1.5 s, the wait is 0.5 s.
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread through the pauses too.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
