namespace Peelery.Game.DebugTools;

/// <summary>
/// What the debug link may run: only commands registered in the menu, by their registered names. Each
/// operation answers false (and runs nothing) for a name that is not registered as that kind.
/// </summary>
public interface IDebugCommandTarget
{
    bool RunButton(string name);
    bool SetLocalSliderValue(string callbackName, float position);
    bool SetLocalDropdownValue(string callbackName, int selectedIndex);
    bool RunInput(string callbackName, string text);
}
