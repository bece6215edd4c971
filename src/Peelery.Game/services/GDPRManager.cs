using Peelery.Engine;

namespace Peelery.Game;

/// <summary>
/// Privacy consent (reached as <c>KVR.GDPR</c>). The desktop build asks no question: the start goes on at once.
/// </summary>
public class GDPRManager
{
    public bool initialized;

    public void Init(Action onInitGame, GameObject? mainCanvas)
    {
        _ = mainCanvas;
        initialized = true;
        onInitGame();
    }
}
