using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;

namespace Peelery.Game.Tutorial;

/// <summary>
/// One overlay element of a step: its kind, transform and rectangle, the anchor point (also its pivot,
/// 0 to 1 on each axis) and, for text, the font size and the copy key of its text.
/// </summary>
public class TutorialUIData
{
    public TutorialUIType type;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 localRotation;
    public Vector2 size;
    public float xAnchor;
    public float yAnchor;
    public float fontSize;
    /// <summary>The name of a <see cref="CopyEnum"/> key.</summary>
    public string copyEnum = "";
    public bool characterLeftSide;
}
