namespace Peelery.Engine;

/// <summary>
/// Saves the next drawn frame as a PNG. The backend that draws sets <see cref="handler"/>; a run with no
/// picture (headless) has none, and a capture then answers false.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Takes the file path; the picture is written after the frame is drawn.</summary>
    public static Action<string>? handler;

    public static bool CaptureScreenshotToFile(string path)
    {
        var h = handler;
        if (h == null) return false;
        h(path);
        return true;
    }
}
