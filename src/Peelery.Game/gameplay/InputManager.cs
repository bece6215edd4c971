namespace Peelery.Game;

/// <summary>Framework input reader (reached as <c>KVR.Input</c>); ticked every frame by <see cref="AppManager"/>.</summary>
public class InputManager
{
    public bool initialized;

    public void Init() => initialized = true;

    public void Update() { }
}
