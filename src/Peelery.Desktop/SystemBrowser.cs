using System.Diagnostics;

namespace Peelery.Desktop;

/// <summary>Opens web and mail addresses with the desktop's own handler (the address goes as one argument, never through a shell).</summary>
internal static class SystemBrowser
{
    public static void Open(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try { Process.Start(psi)?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Peelery.Engine.Debug.LogWarning($"Application: no program to open {url} ({e.Message})");
        }
    }
}
