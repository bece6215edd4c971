using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The device end of the debug link: a TCP listener (one client at a time) that sends the menu snapshot
/// and the log to a client, then inspector values, log entries and value echoes, and receives commands.
/// Commands are read on the listener thread and queued; the main thread runs them in arrival order in
/// <see cref="Update"/>. Everything a session writes goes through its own writer thread, so the main
/// thread never blocks on a slow or vanished client.
/// </summary>
public sealed class DebugServer
{
    /// <summary>A Label command with this name and the token as its argument opens a session when a token is set.</summary>
    public const string TOKEN_COMMAND_NAME = "token";
    public const string LOG_FILE_NAME = "logFile.txt";
    /// <summary>How long a session may take to give the token, when one is set.</summary>
    public const float TOKEN_WAIT_SEC = 10f;
    /// <summary>Ignored messages logged one by one per session before only every thousandth is.</summary>
    private const int IGNORED_LOGGED_IN_FULL = 20;

    public DebugUIInitData debugUIInitData = new();
    public DebugInspectorData debugInspectorData = new();
    public volatile bool canSendInspectorData;
    public volatile bool clientConnected;
    public Action<string>? exportLogAction;
    public Thread? thread;
    public TcpListener? listener;
    public string ip = "";
    public bool initialized;
    public LogHistory? logHistory;
    public IDebugCommandTarget? commandTarget;

    private DebugLinkSettings settings = new();
    private readonly ConcurrentQueue<string> pending = new();
    private int pendingCount;
    private volatile Session? session;
    private volatile bool stopping;
    private readonly ManualResetEventSlim listening = new(false);

    /// <summary>Messages dropped because the queue of commands was full, and messages ignored as not readable.</summary>
    public long droppedCommands, ignoredMessages;
    /// <summary>Where the listener ended up (the port is the real one when settings asked for 0).</summary>
    public IPEndPoint? localEndPoint;

    public void Init(LogHistory? inLogHistory, IDebugCommandTarget inTarget, DebugLinkSettings inSettings)
    {
        logHistory = inLogHistory;
        commandTarget = inTarget;
        settings = inSettings;
        ip = inSettings.address;
        stopping = false;
        clientConnected = false;
        if (logHistory != null) logHistory.itemAdded += OnLogHistoryItemAdded;
        thread = new Thread(Listen) { IsBackground = true, Name = "DebugServer" };
        thread.Start();
        initialized = true;
    }

    /// <summary>Waits until the listener is bound (or has failed); for tests and the start log.</summary>
    public bool WaitListening(TimeSpan timeout) => listening.Wait(timeout) && localEndPoint != null;

    private void Listen()
    {
        // Nothing may escape a thread of ours: an unhandled exception there would end the game.
        try { ListenLoop(); }
        catch (Exception e)
        {
            KVR.LogWarning(KVRLogType.GameDebug, "debug link stopped: {0}: {1}", e.GetType().Name, e.Message);
        }
        finally { listening.Set(); }
    }

    private void ListenLoop()
    {
        try
        {
            if (stopping) return;
            if (!IPAddress.TryParse(settings.address, out var address))
            {
                KVR.LogWarning(KVRLogType.GameDebug, "debug link: '{0}' is not an address; listening on loopback", settings.address);
                address = IPAddress.Loopback;
            }
            listener = new TcpListener(address, settings.port);
            listener.Start(1);
            localEndPoint = (IPEndPoint)listener.LocalEndpoint;
            KVR.Log(KVRLogType.GameDebug, "debug link listening on {0}", localEndPoint);
        }
        catch (Exception e) when (e is SocketException or ArgumentOutOfRangeException or ObjectDisposedException or InvalidOperationException)
        {
            if (stopping) return;
            KVR.LogWarning(KVRLogType.GameDebug, "debug link cannot listen on {0}:{1}: {2}", settings.address, settings.port, e.Message);
            listener = null;
            listening.Set();
            return;
        }
        listening.Set();

        while (!stopping)
        {
            TcpClient client;
            try { client = listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!stopping) KVR.LogWarning(KVRLogType.GameDebug, "debug link stopped listening: {0}", e.Message);
                break;
            }
            if (stopping) { client.Dispose(); break; }
            try { Serve(client); }
            catch (Exception e)
            {
                // Whatever a client does, the listener keeps going for the next one.
                KVR.LogWarning(KVRLogType.GameDebug, "debug link session ended: {0}: {1}", e.GetType().Name, e.Message);
            }
        }
    }

    private void Serve(TcpClient client)
    {
        var s = new Session(client, settings.maxQueuedMessages);
        string peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            stream.ReadTimeout = (int)Math.Clamp(settings.idleTimeoutSec * 1000f, 100f, int.MaxValue);
            var framer = new DebugMessageFramer(settings.maxMessageBytes);
            var messages = new List<string>();
            var buffer = new byte[4096];
            bool open = true;

            if (settings.token.Length > 0)
            {
                // A client that does not give the token soon does not hold the one session slot for long.
                stream.ReadTimeout = (int)Math.Clamp(Math.Min(settings.idleTimeoutSec, TOKEN_WAIT_SEC) * 1000f, 100f, int.MaxValue);
                open = ReadUntilMessage(stream, framer, buffer, messages) && messages.Count > 0 && IsToken(messages[0]);
                stream.ReadTimeout = (int)Math.Clamp(settings.idleTimeoutSec * 1000f, 100f, int.MaxValue);
                if (!open)
                {
                    KVR.LogWarning(KVRLogType.GameDebug, "debug link: {0} did not give the session token; closed", peer);
                    return;
                }
                messages.RemoveAt(0);
            }

            session = s;
            s.StartWriter();
            SendSnapshot(s);
            clientConnected = true;
            canSendInspectorData = true;
            KVR.Log(KVRLogType.GameDebug, "debug link: client {0} connected", peer);
            foreach (var m in messages) Queue(m, s);
            messages.Clear();

            while (!stopping && !s.Closed)
            {
                int n;
                try { n = stream.Read(buffer, 0, buffer.Length); }
                catch (IOException e)
                {
                    bool idle = e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut };
                    KVR.Log(KVRLogType.GameDebug, idle ? "debug link: client {0} idle; closed" : "debug link: client {0} gone ({1})", peer, e.Message);
                    break;
                }
                if (n == 0) { KVR.Log(KVRLogType.GameDebug, "debug link: client {0} closed the connection", peer); break; }
                if (!framer.Append(buffer.AsSpan(0, n), messages))
                {
                    KVR.LogWarning(KVRLogType.GameDebug, "debug link: client {0} sent a message over {1} bytes; closed", peer, settings.maxMessageBytes);
                    break;
                }
                foreach (var m in messages) Queue(m, s);
                messages.Clear();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            KVR.Log(KVRLogType.GameDebug, "debug link: client {0} gone ({1})", peer, e.Message);
        }
        finally
        {
            canSendInspectorData = false;
            clientConnected = false;
            session = null;
            s.Close();
        }
    }

    /// <summary>Reads until at least one complete message is there (the token handshake).</summary>
    private static bool ReadUntilMessage(NetworkStream stream, DebugMessageFramer framer, byte[] buffer, List<string> messages)
    {
        while (messages.Count == 0)
        {
            int n;
            try { n = stream.Read(buffer, 0, buffer.Length); }
            catch (IOException) { return false; }
            if (n == 0 || !framer.Append(buffer.AsSpan(0, n), messages)) return false;
        }
        return true;
    }

    private bool IsToken(string message)
    {
        var cmd = Parse<DebugCommand>(message);
        if (cmd == null || cmd.type != DebugCommandType.Label || cmd.data != TOKEN_COMMAND_NAME) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(cmd.data2 ?? ""), Encoding.UTF8.GetBytes(settings.token));
    }

    /// <summary>
    /// The UI message with the log so far. The snapshot and the readiness flag are taken under the log's
    /// lock, so each log entry reaches the client once: in the snapshot or as its own Log message after it.
    /// </summary>
    private void SendSnapshot(Session s)
    {
        var snapshot = new DebugUIInitData { debugTabs = debugUIInitData.debugTabs };
        if (logHistory == null)
        {
            s.Enqueue(Wrap(DebugUIDataWrapperType.UI, JsonUtility.ToJson(snapshot)));
            s.ready = true;
            return;
        }
        lock (logHistory.sync)
        {
            snapshot.logs = logHistory.Snapshot();
            s.Enqueue(Wrap(DebugUIDataWrapperType.UI, JsonUtility.ToJson(snapshot)));
            s.ready = true;
        }
    }

    private void Queue(string message, Session s)
    {
        if (Interlocked.Increment(ref pendingCount) > settings.maxQueuedMessages)
        {
            Interlocked.Decrement(ref pendingCount);
            long dropped = Interlocked.Increment(ref droppedCommands);
            if (dropped <= IGNORED_LOGGED_IN_FULL || dropped % 1000 == 0)
                KVR.LogWarning(KVRLogType.GameDebug, "debug link: {0} commands waiting; a new one was dropped ({1} so far)", settings.maxQueuedMessages, dropped);
            return;
        }
        _ = s;
        pending.Enqueue(message);
    }

    /// <summary>Commands waiting for the main thread.</summary>
    public int PendingCount => Volatile.Read(ref pendingCount);

    /// <summary>Commands run in one frame at most; a flood waits in the queue instead of stalling the frame.</summary>
    public const int MAX_COMMANDS_PER_FRAME = 200;

    /// <summary>Runs the commands received since the last frame in arrival order, up to <see cref="MAX_COMMANDS_PER_FRAME"/> (main thread).</summary>
    public void Update()
    {
        for (int i = 0; i < MAX_COMMANDS_PER_FRAME && pending.TryDequeue(out var message); i++)
        {
            Interlocked.Decrement(ref pendingCount);
            try { HandleMessage(message); }
            catch (Exception e)
            {
                // A command's own failure is the command's; the link and the game go on.
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Runs one command; false when it was ignored (not readable, not registered, bad argument).</summary>
    public bool HandleMessage(string message)
    {
        var cmd = Parse<DebugCommand>(message);
        if (cmd == null) return Ignore("not a command record", message);
        string name = cmd.data ?? "";
        string arg = cmd.data2 ?? "";
        var target = commandTarget;
        switch (cmd.type)
        {
            case DebugCommandType.Button:
                return target != null && target.RunButton(name) || Ignore("no button registered under this name", name);
            case DebugCommandType.Slider:
                if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float position) || !float.IsFinite(position))
                    return Ignore("slider position is not a number", arg);
                return target != null && target.SetLocalSliderValue(name, position) || Ignore("no slider registered under this name", name);
            case DebugCommandType.Dropdown:
                if (!int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                    return Ignore("dropdown index is not a whole number", arg);
                return target != null && target.SetLocalDropdownValue(name, index) || Ignore("no dropdown with this name and option", name);
            case DebugCommandType.Input:
                if (!TryConvert(arg, cmd.parseType, out string text)) return Ignore("input text does not read as " + cmd.parseType, arg);
                return target != null && target.RunInput(name, text) || Ignore("no input registered under this name", name);
            case DebugCommandType.Label:
                return true;
            case DebugCommandType.DownloadLog:
                SendFullLog();
                return true;
            default:
                return Ignore("unknown command type " + (int)cmd.type, name);
        }
    }

    /// <summary>
    /// The argument of an Input command in the form the input would have produced: numbers in the
    /// invariant culture, a Boolean "True" exactly when the text is "true" in any case.
    /// </summary>
    public static bool TryConvert(string text, DebugUIDataParseType parseType, out string converted)
    {
        converted = text;
        switch (parseType)
        {
            case DebugUIDataParseType.Float:
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) return false;
                converted = f.ToString(CultureInfo.InvariantCulture);
                return true;
            case DebugUIDataParseType.Integer:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
                converted = i.ToString(CultureInfo.InvariantCulture);
                return true;
            case DebugUIDataParseType.Boolean:
                converted = text.ToLowerInvariant() == "true" ? "True" : "False";
                return true;
            case DebugUIDataParseType.String:
            case DebugUIDataParseType.None:
                return true;
            default:
                return false;
        }
    }

    private bool Ignore(string why, string what)
    {
        long n = Interlocked.Increment(ref ignoredMessages);
        if (n <= IGNORED_LOGGED_IN_FULL || n % 1000 == 0)
        {
            string shown = what.Length > 80 ? what[..80] + "..." : what;
            KVR.LogWarning(KVRLogType.GameDebug, "debug link: command ignored ({0}): {1} [{2} ignored so far]", why, shown, n);
        }
        return false;
    }

    private static T? Parse<T>(string message) where T : class
    {
        try { return JsonUtility.FromJson<T>(message); }
        catch (ArgumentException) { return null; }
    }

    private void SendFullLog()
    {
        var path = Path.Combine(Application.persistentDataPath, LOG_FILE_NAME);
        string text;
        try
        {
            exportLogAction?.Invoke(path);
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KVR.LogWarning(KVRLogType.GameDebug, "debug link: the log could not be exported to {0}: {1}", path, e.Message);
            return;
        }
        SendMessage(DebugUIDataWrapperType.FullLog, text);
    }

    private static byte[] Wrap(DebugUIDataWrapperType type, string data) =>
        DebugMessageFramer.Frame(JsonUtility.ToJson(new DebugUIDataWrapper { type = type, data = data }));

    /// <summary>Queues a message for the connected client; nothing when no client is ready.</summary>
    public void SendMessage(DebugUIDataWrapperType type, string data)
    {
        var s = session;
        if (s == null || !s.ready) return;
        s.Enqueue(Wrap(type, data));
    }

    public void SendDebugInspectorData()
    {
        if (clientConnected) SendMessage(DebugUIDataWrapperType.Inspector, JsonUtility.ToJson(debugInspectorData));
    }

    public void SendMessageSliderValChange(string sliderName, float val, float maxValue) =>
        SendMessage(DebugUIDataWrapperType.SliderValChange, JsonUtility.ToJson(new DebugSliderValChange { sliderName = sliderName, sliderValue = val, sliderMaxValue = maxValue }));

    public void SendMessageDropdownValChange(string dropdownName, int selectedVal) =>
        SendMessage(DebugUIDataWrapperType.DropdownValChange, JsonUtility.ToJson(new DebugDropdownValChange { dropdownName = dropdownName, dropdownValue = selectedVal }));

    public void SendMessageInputValChange(string callbackName, string inputVal) =>
        SendMessage(DebugUIDataWrapperType.InputValChange, JsonUtility.ToJson(new DebugInputValChange { inputCallbackName = callbackName, inputValue = inputVal }));

    private void OnLogHistoryItemAdded(LogHistoryItem entry)
    {
        var s = session;
        if (s == null || !s.ready) return;
        s.Enqueue(Wrap(DebugUIDataWrapperType.Log, JsonUtility.ToJson(entry)));
    }

    /// <summary>Stops listening and closes the session; waits a bounded time for the threads.</summary>
    public void Shutdown()
    {
        if (!initialized) return;
        initialized = false;
        stopping = true;
        if (logHistory != null) logHistory.itemAdded -= OnLogHistoryItemAdded;
        try { listener?.Stop(); } catch (SocketException) { }
        session?.Close();
        if (thread != null && thread != Thread.CurrentThread && !thread.Join(TimeSpan.FromSeconds(2)))
            KVR.LogWarning(KVRLogType.GameDebug, "debug link: the listener did not stop within 2 s; left behind (it is a background thread)");
        canSendInspectorData = false;
        clientConnected = false;
    }

    /// <summary>One connected client: its socket and the writer thread that sends its queued messages.</summary>
    private sealed class Session
    {
        private readonly TcpClient client;
        private readonly BlockingCollection<byte[]> outgoing;
        private Thread? writer;
        private int closed;
        public volatile bool ready;

        public Session(TcpClient client, int capacity)
        {
            this.client = client;
            outgoing = new BlockingCollection<byte[]>(Math.Max(16, capacity));
        }

        public bool Closed => Volatile.Read(ref closed) != 0;

        public void StartWriter()
        {
            writer = new Thread(Write) { IsBackground = true, Name = "DebugServerWriter" };
            writer.Start();
        }

        /// <summary>Never blocks: a client that stops reading until the queue is full is closed.</summary>
        public void Enqueue(byte[] bytes)
        {
            if (Closed) return;
            bool added;
            try { added = outgoing.TryAdd(bytes); }
            catch (InvalidOperationException) { return; }
            if (!added)
            {
                KVR.LogWarning(KVRLogType.GameDebug, "debug link: the client is not reading; closed");
                Close();
            }
        }

        private void Write()
        {
            try
            {
                var stream = client.GetStream();
                stream.WriteTimeout = 5000;
                foreach (var bytes in outgoing.GetConsumingEnumerable())
                {
                    if (!stream.CanWrite) continue;
                    stream.Write(bytes, 0, bytes.Length);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The client went away in the middle of a write: the session ends, the game goes on.
                Close();
            }
        }

        public void Close()
        {
            if (Interlocked.Exchange(ref closed, 1) != 0) return;
            outgoing.CompleteAdding();
            try { client.Client.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            client.Dispose();
        }
    }
}
