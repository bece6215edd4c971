using System.Text;
using Peelery.Engine;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

/// <summary>
/// The backup's compressed text, beside <see cref="Util"/>'s other compressed records: a backup holds the
/// analytics record, which this folder declares, so the pair lives here and core names nothing above it.
/// </summary>
public static class CloudSaveCompression
{
    extension(Util)
    {
        /// <summary>The JSON of a <see cref="CompressedData"/> holding the compressed JSON of the backup.</summary>
        public static string CompressSaveData(CloudSaveData cloudSaveData)
        {
            var json = JsonUtility.ToJson(cloudSaveData);
            return JsonUtility.ToJson(new CompressedData { data = Util.CompressData(Encoding.UTF8.GetBytes(json)) });
        }

        /// <summary>Reverses <see cref="CompressSaveData"/>; a damaged text raises an error.</summary>
        public static CloudSaveData? DecompressUserData(string text)
        {
            var compressed = JsonUtility.FromJson<CompressedData>(text) ?? throw new InvalidDataException("no compressed record");
            var json = Encoding.UTF8.GetString(Util.DecompressData(compressed.data));
            return JsonUtility.FromJson<CloudSaveData>(json);
        }
    }
}
