namespace Peelery.Game;

public partial class KVRUI
{
    /// <summary>Stable identifier of an animator state name.</summary>
    public static int StateHash(string name) => unchecked((int)Util.Hash(name) ^ name.Length * 16777619);

    /// <summary>Identifier of the animator's current state on its first layer; 0 when the instance has no animator.</summary>
    protected virtual int CurrentStateHash() => 0;

    /// <summary>Sets an animator trigger of the instance.</summary>
    public virtual void SetTrigger(string trigger) { _ = trigger; }
}
