using System.Reflection;

namespace Peelery.Game.Core;

/// <summary>The application's own version: its version name and nine-digit version code.</summary>
public static class AppVersion
{
    private static readonly Assembly GameAssemblyRef = typeof(AppVersion).Assembly;

    /// <summary>Version name shown to players and compared at start (for example "1.0.1").</summary>
    public static string VersionName { get; } = ReadVersionName();

    /// <summary>Nine-digit integer version code (for example 100102000).</summary>
    public static int VersionCode { get; } = ReadVersionCode();

    /// <summary>Package identifier used in store links.</summary>
    public const string PACKAGE_ID = "com.peelery.game";

    private static string ReadVersionName()
    {
        var info = GameAssemblyRef.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return GameAssemblyRef.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    private static int ReadVersionCode()
    {
        foreach (var m in GameAssemblyRef.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == "VersionCode" && int.TryParse(m.Value, out var code)) return code;
        return 100000000;
    }
}
