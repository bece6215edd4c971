using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>Empty marker behaviour of a hint indicator template.</summary>
public class HintIndicator : Behaviour { }
