namespace Peelery.Game.Meta;

/// <summary>The owner of the scene's meta world (camera and areas), which the meta screen shows; the game manager implements it.</summary>
public interface IMetaWorldHost
{
    MetaObject? metaObject { get; }
}
