using System.Numerics;
using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Meta;

/// <summary>
/// One finished object standing on a meta area: the object of the level whose object id is <see cref="id"/>.
/// It shows in its finished colours once that level has been won and as a transparent ghost before.
/// </summary>
public class MetaPartObject : Behaviour
{
    public const string TRIGGER_SHOW = "Show";

    /// <summary>The object id of the level whose win reveals this object (the level's objectId).</summary>
    public string id = "";
    [NonCloned] public MetaRendererData[] rendererData = Array.Empty<MetaRendererData>();
    [NonCloned] public Material? matTransparent;
    [NonCloned] public Animator? anim;
    public Vector3 defScale = Vector3.One;
    [NonCloned] private Tween? pendingShow;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        defScale = transform.localScale;
    }

    /// <summary>Remembers the transparent material and the current materials of every renderer under the object.</summary>
    public void Init(Material? transparent)
    {
        matTransparent = transparent;
        anim ??= GetComponent<Animator>();
        var renderers = GetComponentsInChildren<Renderer>(true);
        rendererData = new MetaRendererData[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            var mats = renderers[i].sharedMaterials;
            var ghost = new Material?[mats.Length];
            Array.Fill(ghost, transparent);
            rendererData[i] = new MetaRendererData { renderer = renderers[i], materials = mats, transparentMaterials = ghost };
        }
    }

    /// <summary>Finished colours (<paramref name="show"/>) or the transparent look on every renderer.</summary>
    public void SetMaterial(bool show)
    {
        isShown = show;
        foreach (var entry in rendererData)
        {
            if (!entry.renderer) continue;
            if (show)
            {
                foreach (var m in entry.materials) m?.SetInt(ContentFormat.PropBeforeAfter, 1);
                entry.renderer.sharedMaterials = entry.materials;
            }
            else entry.renderer.sharedMaterials = entry.transparentMaterials;
        }
    }

    /// <summary>Whether the last <see cref="SetMaterial"/> gave the finished colours.</summary>
    [NonCloned] public bool isShown;

    /// <summary>Makes the object visible at scale 0; after <paramref name="delay"/> real seconds it pops in with its sound.</summary>
    public void AnimateShow(float delay)
    {
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        pendingShow?.Kill();
        pendingShow = Tween.DelayedCall(delay, () =>
        {
            pendingShow = null;
            if (!this) return;
            transform.localScale = defScale;
            if (anim) anim!.SetTrigger(TRIGGER_SHOW);
            SoundManager.Instance.PlaySFX(SFX.MetaObjectComplete);
        }).SetLink(gameObject);
    }
}
