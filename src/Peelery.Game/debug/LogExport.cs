/*
 * Builds an HTML page from log entries by plain string assembly, keeping no state between calls.
 * Html starts from HEADER, appends one block per entry with a style class from TypeClass, then
 * swaps the two markers in FOOTER for tables made by Table. The device rows come in as an
 * argument, in the shape that Hardware returns. Numbers and dates use the invariant culture, so
 * the page reads the same under any system locale.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Peelery.Engine;

namespace Peelery.Game.DebugTools;

/// <summary>
/// The console's log as an HTML page: one block per entry (time, message, stack trace) and two tables,
/// general information and the device's properties. Every text from the log or the device is
/// HTML-escaped, so a logged "&lt;script&gt;" is shown, never run.
/// </summary>
public static class LogExport
{
    /// <summary>
    /// Must match the text in FOOTER character for character: Html finds it by ordinal replacement,
    /// and a mismatch would leave the table out without an error.
    /// </summary>
    public const string GENERAL_MARKER = "<!-- GENERAL INFORMATION -->";
    public const string HARDWARE_MARKER = "<!-- HARDWARE INFORMATION -->";

    /// <summary>
    /// The class names here pair with those that Html and TypeClass write; renaming one side alone
    /// drops the styling.
    /// </summary>
    public const string HEADER = """
        <!DOCTYPE html>
        <html><head><meta charset="utf-8"><title>Peelery log</title>
        <style>
        body{font-family:sans-serif;background:#f4f2ee;color:#2b2734;margin:16px}
        .log-row{background:#fff;border-radius:6px;margin:4px 0;padding:4px 8px}
        .header{display:flex;gap:10px;align-items:baseline}
        .time{color:#777;min-width:70px;font-family:monospace}
        .header-text{white-space:pre-wrap;font-family:monospace}
        .header-error .header-text,.header-exception .header-text{color:#c0392b}
        .header-warning .header-text{color:#b9770e}
        .header-assert .header-text{color:#8e44ad}
        .stacktrace{font-family:monospace;font-size:12px;color:#555;margin-left:80px}
        .table{border-collapse:collapse;margin:8px 0}.table td{border:1px solid #ccc;padding:2px 8px}
        </style></head><body><h1>Log</h1>
        """;

    public const string FOOTER = """
        <h2>General information</h2>
        <!-- GENERAL INFORMATION -->
        <h2>Device</h2>
        <!-- HARDWARE INFORMATION -->
        </body></html>
        """;

    /// <summary>
    /// Number 3 and unknown numbers share the default, header-info, which has no colour rule in
    /// HEADER and so keeps the page's text colour.
    /// </summary>
    public static string TypeClass(int type) => type switch
    {
        0 => "header-error",
        1 => "header-assert",
        2 => "header-warning",
        4 => "header-exception",
        _ => "header-info",
    };

    public static string Html(IEnumerable<LogHistoryItem> items, DateTime gameStartTime, string gameVersion, string platform, string? userName,
        IReadOnlyList<KeyValuePair<string, string>> hardware)
    {
        var sb = new StringBuilder(HEADER);
        foreach (var item in items)
        {
            // Turns the entry's offset into a clock time for the tooltip: a start at 10:00:00 and
            // a time of 90.5 give 10:01:30, while the visible column reads 90.50.
            string when = gameStartTime.AddSeconds(item.time).ToString("G", CultureInfo.InvariantCulture);
            sb.Append("<div class='log-row'><div class='header ").Append(TypeClass(item.type))
                .Append("'><span class='selected-marker'></span><div class='time' title='").Append(Escape(when)).Append("'>")
                .Append(item.time.ToString("0.00", CultureInfo.InvariantCulture))
                .Append("</div><div class='header-text'>").Append(Escape((item.logMessage ?? "").Trim()))
                .Append("</div></div><div class='stacktrace'>")
                .Append(Escape(item.stackTrace ?? "").Replace("\r\n", "<br>", StringComparison.Ordinal).Replace("\n", "<br>", StringComparison.Ordinal))
                .Append("</div></div>\n");
        }
        var general = new List<KeyValuePair<string, string>> { new("Game version", gameVersion), new("Platform", platform) };
        if (!string.IsNullOrEmpty(userName)) general.Add(new("Username", userName));
        // The general table goes in first; its cells are already escaped, so a value containing
        // the hardware marker's text cannot match the second replacement.
        sb.Append(FOOTER.Replace(GENERAL_MARKER, Table(general), StringComparison.Ordinal)
            .Replace(HARDWARE_MARKER, Table(hardware), StringComparison.Ordinal));
        return sb.ToString();
    }

    /// <summary>
    /// Quotes are encoded as well, so the result also fits inside the single-quoted title
    /// attribute.
    /// </summary>
    public static string Escape(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Both columns are escaped here, so callers pass raw text; escaping it beforehand would encode
    /// an ampersand twice.
    /// </summary>
    public static string Table(IEnumerable<KeyValuePair<string, string>> rows)
    {
        var sb = new StringBuilder("<table class='table'><tbody>\n");
        foreach (var (k, v) in rows) sb.Append("<tr><td>").Append(Escape(k)).Append("</td><td>").Append(Escape(v)).Append("</td></tr>\n");
        return sb.Append("</tbody></table>").ToString();
    }

    /// <summary>The device's properties as the engine reports them; what a desktop cannot tell is said so.</summary>
    public static List<KeyValuePair<string, string>> Hardware()
    {
        static string B(bool b) => b ? "True" : "False";
        static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
        // Fills rows that are not read from SystemInfo, so the table lists the same property names
        // on each run.
        const string unknown = "not reported on the desktop";
        return new List<KeyValuePair<string, string>>
        {
            new("Operating System", SystemInfo.operatingSystem),
            new("Processor Type", SystemInfo.processorType),
            new("Processor Count", I(SystemInfo.processorCount)),
            new("System Memory Size", I(SystemInfo.systemMemorySize)),
            new("Graphics Memory Size", I(SystemInfo.graphicsMemorySize)),
            new("Graphics Device Name", SystemInfo.graphicsDeviceName),
            new("Graphics Device Vendor", SystemInfo.graphicsDeviceVendor),
            new("Graphics Device ID", unknown),
            new("Graphics Device Vendor ID", unknown),
            new("Graphics Device Version", unknown),
            new("Graphics Shader Level", unknown),
            new("Supports Shadows", unknown),
            new("Supports Render To Cubemap", unknown),
            new("Supports Image Effects", unknown),
            new("Supports 3D Textures", unknown),
            new("Supports Compute Shaders", unknown),
            new("Supports Instancing", unknown),
            new("Supports Sparse Textures", unknown),
            new("Supported Render Target Count", unknown),
            new("Npot Support", unknown),
            new("Device Name", SystemInfo.deviceName),
            new("Device Model", SystemInfo.deviceModel),
            new("Supports Accelerometer", B(SystemInfo.supportsAccelerometer)),
            new("Supports Gyroscope", B(false)),
            new("Supports Location Service", B(false)),
            new("Supports Vibration", B(SystemInfo.supportsVibration)),
            new("Device Type", SystemInfo.deviceType.ToString()),
            new("Max Texture Size", I(SystemInfo.maxTextureSize)),
        };
    }
}
