using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>The framework managers this folder declares, as <see cref="KVRContent"/> hands them out through <c>KVR</c>.</summary>
public interface IContentManagers
{
    DownloadManager Download { get; }
    PrefabManager Prefab { get; }
    AssetBundleManager Asset { get; }
}
