using Peelery.Game.Core;

namespace Peelery.Game.Content;

/// <summary>The registry members for the framework managers this folder declares (<c>KVR.Download</c>, ...).</summary>
public static class KVRContent
{
    extension(KVR)
    {
        public static DownloadManager Download => (KVR.Managers as IContentManagers)?.Download!;
        public static PrefabManager Prefab => (KVR.Managers as IContentManagers)?.Prefab!;
        public static AssetBundleManager Asset => (KVR.Managers as IContentManagers)?.Asset!;
    }
}
