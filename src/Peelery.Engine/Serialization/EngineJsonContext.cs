using System.Text.Json.Serialization;

namespace Peelery.Engine;

/// <summary>Compiled JSON contracts for the engine's own records read at start (the bundle manifests).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BundleManifest))]
internal sealed partial class EngineJsonContext : JsonSerializerContext
{
}
