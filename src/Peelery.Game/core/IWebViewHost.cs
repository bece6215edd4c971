namespace Peelery.Game.Core;

/// <summary>What <see cref="Util.ShowWebView"/> asks of the root object: whether the device is online, the popup queue and the platform's browser.</summary>
public interface IWebViewHost
{
    bool InternetAvailable { get; }

    void QueuePopup(PopupState state);

    /// <summary>The platform's OS version number, or null while there is no platform bridge.</summary>
    int? OSVersion { get; }

    void OpenURL(string url);
}
