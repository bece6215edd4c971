using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Peelery.Desktop.Tests;

/// <summary>
/// A debug-link client written from the wire format alone (it uses none of the game's types): JSON text
/// of a record followed by "|END|", UTF-8; device messages are {"type","data"} with the payload's JSON in
/// "data"; commands are {"type","parseType","data","data2"}.
/// </summary>
internal sealed class WireClient : IDisposable
{
    private static readonly byte[] End = Encoding.UTF8.GetBytes("|END|");
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly List<byte> pending = new();
    private readonly byte[] buffer = new byte[4096];

    private WireClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
        stream.ReadTimeout = 30_000;
    }

    /// <summary>Connects, trying again while the game is still starting (up to <paramref name="patience"/>).</summary>
    public static WireClient Connect(string host, int port, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            var tcp = new TcpClient();
            try
            {
                tcp.Connect(host, port);
                return new WireClient(tcp);
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                tcp.Dispose();
                Thread.Sleep(200);
            }
        }
    }

    public void SendRaw(byte[] bytes) => stream.Write(bytes, 0, bytes.Length);

    public void Send(int type, int parseType, string data, string data2)
    {
        var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["type"] = type, ["parseType"] = parseType, ["data"] = data, ["data2"] = data2 });
        SendRaw(Encoding.UTF8.GetBytes(json + "|END|"));
    }

    /// <summary>The next device message as (type, data text).</summary>
    public (int type, string data) Read()
    {
        while (true)
        {
            int at = IndexOf(pending, End);
            if (at >= 0)
            {
                var text = Encoding.UTF8.GetString(pending.GetRange(0, at).ToArray());
                pending.RemoveRange(0, at + End.Length);
                using var doc = JsonDocument.Parse(text);
                return (doc.RootElement.GetProperty("type").GetInt32(), doc.RootElement.GetProperty("data").GetString() ?? "");
            }
            int n = stream.Read(buffer, 0, buffer.Length);
            if (n == 0) throw new IOException("the device closed the connection");
            pending.AddRange(buffer.AsSpan(0, n).ToArray());
        }
    }

    /// <summary>Reads until a message of <paramref name="type"/> arrives; the others are handed to <paramref name="seen"/>.</summary>
    public string ReadUntil(int type, Action<int, string>? seen = null)
    {
        while (true)
        {
            var (t, d) = Read();
            if (t == type) return d;
            seen?.Invoke(t, d);
        }
    }

    private static int IndexOf(List<byte> hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Count; i++)
        {
            int k = 0;
            while (k < needle.Length && hay[i + k] == needle[k]) k++;
            if (k == needle.Length) return i;
        }
        return -1;
    }

    public void Dispose() => tcp.Dispose();
}
