using System.Text;
using System.Text.Json;
using Peelery.Engine;

namespace Peelery.Desktop.Tests;

/// <summary>
/// Starts the real executable headless on a data folder prepared with a damaged or unusual file, and
/// checks that the game starts, says what happened in its log, and falls back to what can still be read.
/// </summary>
public class DamagedDataTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>One headless run: exit code, everything it logged (console and Player.log), its report.</summary>
    internal sealed record Run(int ExitCode, string Log, JsonElement Report, string DataDir)
    {
        public int Coins => Report.GetProperty("coins").GetInt32();
        public int Level => Report.GetProperty("currLevel").GetInt32();
        public IEnumerable<string> Notes => Report.GetProperty("notes").EnumerateArray().Select(n => n.GetString()!);
        public string[] Files(string pattern) => Directory.GetFiles(DataDir, pattern);
    }

    internal static Run Start(string data, int frames = 60, params string[] extra)
    {
        var report = Path.Combine(Path.GetDirectoryName(data)!, "run.json");
        var args = new List<string> { "--headless", "--frames", frames.ToString(), "--report", report, "--data-dir", data };
        args.AddRange(extra);
        var r = DesktopProcess.Run(Timeout, args.ToArray());
        Assert.False(r.TimedOut, "the run did not end: " + r.Stderr);
        var playerLog = Path.Combine(data, LogFile.FileName);
        var log = r.Stdout + r.Stderr + (File.Exists(playerLog) ? File.ReadAllText(playerLog) : "");
        Assert.True(File.Exists(report), $"no report (exit {r.ExitCode})\n{log}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return new Run(r.ExitCode, log, doc.RootElement.Clone(), data);
    }

    internal static string NewDataDir(string tag)
    {
        var data = Path.Combine(DesktopProcess.FreshDir(tag), "data");
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>A preference file holding a player record with the given level and coins.</summary>
    internal static string Prefs(long generation, int level, int coins, string extraItems = "") =>
        "{\"format\":\"peelery-prefs\",\"generation\":" + generation + ",\"items\":{" +
        "\"userData\":{\"s\":" + JsonSerializer.Serialize($"{{\"currLevel\":{level},\"currCoin\":{coins}}}") + "}" +
        extraItems + "}}";

    private static void Write(string data, string name, string text) => File.WriteAllText(Path.Combine(data, name), text, new UTF8Encoding(false));

    private static void WriteBytes(string data, string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(data, name), bytes);

    /// <summary>A store that cannot be decoded as text, next to a good backup.</summary>
    private static byte[] WithInvalidUtf8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        int at = text.IndexOf("currLevel", StringComparison.Ordinal);
        bytes.Insert(at, 0xFF);
        return bytes.ToArray();
    }

    public static TheoryData<string> StoreCases() => new()
    {
        "invalid UTF-8 byte", "lone surrogate in a value", "lone surrogate in a key", "negative generation", "impossible generation",
    };

    /// <summary>
    /// The store file is unreadable in a new way while the backup holds the last good record: the store
    /// is set aside (kept, never overwritten), the backup's progress is used, and the log says so.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreCases))]
    public void A_store_that_cannot_be_read_is_set_aside_and_the_backup_used(string damage)
    {
        var data = NewDataDir("store");
        Write(data, "prefs.json.bak", Prefs(4, 7, 123));
        switch (damage)
        {
            case "invalid UTF-8 byte": WriteBytes(data, "prefs.json", WithInvalidUtf8(Prefs(5, 9, 999))); break;
            case "lone surrogate in a value": Write(data, "prefs.json", Prefs(5, 9, 999, ",\"name\":{\"s\":\"ab\\ud800cd\"}")); break;
            case "lone surrogate in a key": Write(data, "prefs.json", Prefs(5, 9, 999, ",\"k\\udc00\":{\"i\":1}")); break;
            case "negative generation": Write(data, "prefs.json", Prefs(-3, 9, 999)); break;
            case "impossible generation": Write(data, "prefs.json", Prefs(long.MaxValue, 9, 999)); break;
        }
        var original = File.ReadAllBytes(Path.Combine(data, "prefs.json"));

        var run = Start(data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Log}");
        Assert.Equal((7, 123), (run.Level, run.Coins));
        Assert.Contains("PlayerPrefs: the store file", run.Log);
        Assert.Contains("using the backup copy", run.Log);
        var aside = Assert.Single(run.Files("prefs.json.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    /// <summary>One unreadable item costs that item only; the damaged text is still kept aside.</summary>
    [Fact]
    public void One_bad_item_keeps_the_rest_of_the_store()
    {
        var data = NewDataDir("item");
        Write(data, "prefs.json", Prefs(5, 6, 321, ",\"audioSettingKey\":7,\"abTestKey\":{\"i\":\"x\"}"));
        var run = Start(data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Log}");
        Assert.Equal((6, 321), (run.Level, run.Coins));
        Assert.Contains("item \"audioSettingKey\"", run.Log);
        Assert.Contains("item \"abTestKey\"", run.Log);
        var aside = Assert.Single(run.Files("prefs.json.damaged-*"));
        Assert.Contains("audioSettingKey", File.ReadAllText(aside));
    }
}
