using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>How the debug link listens and whom it lets in (from the application settings).</summary>
public sealed class DebugLinkSettings
{
    public const int DEFAULT_PORT = 9293;

    /// <summary>Starts the link without --debug (a development setting).</summary>
    public bool enabled;
    /// <summary>The address to listen on: loopback unless a setting names another one.</summary>
    public string address = "127.0.0.1";
    public int port = DEFAULT_PORT;
    /// <summary>When set, a session's first message must carry it before anything is sent or run.</summary>
    public string token = "";
    /// <summary>A session that sends nothing for this long is closed (clients send a keep-alive).</summary>
    public float idleTimeoutSec = 300f;
    /// <summary>Cap of one incoming message; a longer one closes the session.</summary>
    public int maxMessageBytes = 1 << 20;
    /// <summary>Messages waiting for a slow client before its session is closed.</summary>
    public int maxQueuedMessages = 4096;

    public static DebugLinkSettings From(AppConfigData c) => new()
    {
        enabled = c.debugLinkEnabled,
        address = string.IsNullOrWhiteSpace(c.debugLinkAddress) ? "127.0.0.1" : c.debugLinkAddress.Trim(),
        // 0 asks the system for a free port (tests).
        port = c.debugLinkPort is >= 0 and < 65536 ? c.debugLinkPort : DEFAULT_PORT,
        token = c.debugLinkToken ?? "",
        idleTimeoutSec = c.debugLinkIdleSeconds > 0 ? c.debugLinkIdleSeconds : 300f,
        maxMessageBytes = c.debugLinkMaxMessageBytes > 64 ? c.debugLinkMaxMessageBytes : 1 << 20,
    };
}
