using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>A steady turn about the vertical axis (the finished object on show).</summary>
public class IdleRotator : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, Space.Self);
}
