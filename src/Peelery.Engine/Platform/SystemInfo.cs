/*
 * Answers questions about the machine from .NET runtime calls, Linux system files, fixed values
 * and a few fields that the backend may overwrite. The model and processor names are read on first
 * use and then kept for the life of the process. The device id is loaded or created under a lock
 * in the writable data folder, so it belongs to that folder and not to the hardware. When
 * Application.SetDataPath changes the folder it calls ForgetDeviceId, and the next request reads
 * or creates the id there.
 */
using System.Runtime.InteropServices;

namespace Peelery.Engine;

public enum DeviceType { Unknown, Handheld, Console, Desktop }
public enum BatteryStatus { Unknown, Charging, Discharging, NotCharging, Full }

/// <summary>
/// Facts about the machine. <see cref="deviceUniqueIdentifier"/> is generated once (32 hex digits) and
/// kept in the data folder as "device-id.txt", so it stays the same across runs.
/// </summary>
public static class SystemInfo
{
    public const string DeviceIdFileName = "device-id.txt";
    private static readonly object Gate = new();
    private static string? deviceId;
    private static string? processor;
    private static string? model;

    /// <summary>The backend's graphics adapter name (the desktop sets it when the window opens).</summary>
    public static string graphicsDeviceName = "Null Device";
    public static string graphicsDeviceVendor = "";
    public static int graphicsMemorySize;
    public static int maxTextureSize = 8192;

    public static string deviceModel => model ??= ReadModel();
    public static string deviceName => Environment.MachineName;
    public static DeviceType deviceType => DeviceType.Desktop;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string processorType => processor ??= ReadProcessor();
    public static int processorCount => Environment.ProcessorCount;
    /// <summary>Memory in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static float batteryLevel => -1f;
    public static BatteryStatus batteryStatus => BatteryStatus.Unknown;
    public static bool supportsVibration => false;
    public static bool supportsAccelerometer => false;

    public static string deviceUniqueIdentifier
    {
        get
        {
            // The lock is held through the file work, so threads asking at the same time get one
            // id and do not each create a file.
            lock (Gate) return deviceId ??= LoadOrCreateDeviceId();
        }
    }

    internal static void ForgetDeviceId() { lock (Gate) deviceId = null; }

    private static string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(Application.persistentDataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Trimming lets a trailing newline pass, and upper-case digits are accepted but
                // returned in lower case. Any other length or character counts as damaged.
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
                Debug.LogWarning($"SystemInfo: {path} does not hold a device id; a new one is made");
                // The unreadable file is kept under a name with the UTC time to the second, which
                // frees the path for a new id.
                File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture), true);
            }
            var id = Guid.NewGuid().ToString("N");
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(id);
                fs.Write(bytes);
                // Forces the bytes to the disk before the rename below, so the final name does not
                // come to point at a half-written id.
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SystemInfo: cannot keep the device id in {path}: {e.Message}");
            // This id is not stored, yet the caller caches it, so it holds until ForgetDeviceId or
            // the end of the process.
            return Guid.NewGuid().ToString("N");
        }
    }

    private static string ReadModel()
    {
        foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(f))
                {
                    // Device-tree strings end with a NUL character, which plain whitespace
                    // trimming would leave in place.
                    var t = File.ReadAllText(f).Trim('\0', ' ', '\n');
                    if (t.Length > 0) return t;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "PC";
    }

    private static string ReadProcessor()
    {
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                    {
                        int c = line.IndexOf(':');
                        // For example, "model name : Foo 3000" gives "Foo 3000". The first such
                        // line is enough, as the file repeats it per logical processor.
                        if (c > 0) return line[(c + 1)..].Trim();
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Reached off Linux, when no "model name" line is found, or when reading fails; gives an
        // architecture name such as "X64".
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}
