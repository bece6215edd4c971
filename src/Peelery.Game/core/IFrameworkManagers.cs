namespace Peelery.Game.Core;

/// <summary>
/// The framework managers core declares, as <see cref="KVR"/> reads them from their installed owner.
/// The folders that declare the other managers have an interface of their own beside it.
/// </summary>
public interface IFrameworkManagers
{
    SaveDataManager Save { get; }
    CopyManager Copy { get; }
    CoroutineCache Coroutine { get; }
}
