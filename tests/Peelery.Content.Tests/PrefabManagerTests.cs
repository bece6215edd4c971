/*
 * Exercises PrefabManager through one template's whole life: lookup, caching, cloning, removal and
 * clearing. The template is registered under "Prefab/" plus the key, while the manager is asked
 * for the bare key. Resources outlives the test, so the registration is taken back in a finally
 * block.
 */
using Peelery.Engine;
using Peelery.Game.Content;

namespace Peelery.Content.Tests;

public class PrefabManagerTests
{
    [Fact]
    public void Templates_are_found_cached_cloned_and_released()
    {
        using var f = new ContentFixture();
        var template = GameObject.CreateTemplate("PanelGDPR");
        Resources.Register("Prefab/__Plugin/GDPR/PanelGDPR", template);
        try
        {
            var pm = new PrefabManager();
            pm.Init();
            Assert.Null(pm.GetPrefab("Missing/Thing"));
            // A failed lookup must leave no entry behind, so a null is not cached under the key.
            Assert.False(pm.prefabList.ContainsKey("Missing/Thing"));
            Assert.Same(template, pm.GetPrefab("__Plugin/GDPR/PanelGDPR"));
            Assert.True(pm.prefabList.ContainsKey("__Plugin/GDPR/PanelGDPR"));

            var parent = new GameObject("Parent").transform;
            // An empty name keeps the template's own name; "Consent" below replaces it.
            var keepName = pm.GetClone("__Plugin/GDPR/PanelGDPR", parent, "")!;
            Assert.Equal("PanelGDPR", keepName.name);
            Assert.Same(parent, keepName.transform.parent);
            Assert.True(keepName.InScene);
            Assert.Equal("Consent", pm.GetClone("__Plugin/GDPR/PanelGDPR", null, "Consent")!.name);

            Assert.True(pm.RemovePrefab("__Plugin/GDPR/PanelGDPR"));
            Assert.False(pm.RemovePrefab("__Plugin/GDPR/PanelGDPR"));
            // A template the scene registered stays usable.
            Assert.False(template.IsDestroyed);
            // Fetches again after the removal, so RemoveAll has an entry to clear.
            pm.GetPrefab("__Plugin/GDPR/PanelGDPR");
            pm.RemoveAll();
            Assert.Empty(pm.prefabList);
        }
        finally { Resources.Unregister("Prefab/__Plugin/GDPR/PanelGDPR"); }
    }
}
