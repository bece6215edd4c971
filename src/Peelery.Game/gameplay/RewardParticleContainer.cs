/*
 * Launches bursts of reward pictures from a pool and reports each landing and the end of the
 * burst. ShowHUDRewardParticle fills the pool if needed, then starts AnimateHUDRewardParticle,
 * which reuses idle particles and makes new ones when all are busy. A particle counts as idle by
 * its own IsAnimating flag, so nothing has to be handed back. An inactive container skips the
 * flight but still runs the callbacks, so counters that depend on them reach their total.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>A pool of reward pictures that fly from where a reward was given to the counter that receives it.</summary>
public class RewardParticleContainer : Behaviour
{
    public GameObject? rewardParticlePrefab;
    /// <summary>
    /// Only the starting size: the pool grows past it when a burst finds no idle particle, and it
    /// never shrinks.
    /// </summary>
    public int particlePoolCapacity = 10;
    [NonCloned] public List<RewardParticle> rewardParticlePool = new();
    [NonCloned] private bool pooled;

    protected override void Awake() => EnsurePool();

    /// <summary>Makes the first <see cref="particlePoolCapacity"/> particles (once).</summary>
    public void EnsurePool()
    {
        // Called from both Awake and ShowHUDRewardParticle, so the flag keeps a second call from
        // adding another set.
        if (pooled) return;
        pooled = true;
        for (int i = 0; i < particlePoolCapacity; i++) MakeParticle();
    }

    private RewardParticle? MakeParticle()
    {
        if (rewardParticlePrefab == null) return null;
        var go = Instantiate(rewardParticlePrefab, transform);
        // The copy is switched on because a particle that is not active would end its flight at
        // once in AnimateParticle.
        go.SetActive(true);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        go.transform.localRotation = Quaternion.Identity;
        var p = go.GetComponent<RewardParticle>();
        if (p == null) return null;
        p.Initialize();
        rewardParticlePool.Add(p);
        return p;
    }

    /// <summary>Launches a burst and returns at once.</summary>
    public void ShowHUDRewardParticle(Sprite? sprite, int amount, Vector3 startPos, Vector3 endPos,
        Action? onParticleFinishAnimate, Action? onFinish, string rewardSfx, float animDuration)
    {
        EnsurePool();
        if (!isActiveAndEnabled)
        {
            // Keeps the callback count of a real burst: an amount of 5 gives five landing calls
            // and then onFinish, all before this method returns.
            for (int i = 0; i < amount; i++) onParticleFinishAnimate?.Invoke();
            onFinish?.Invoke();
            return;
        }
        StartCoroutine(AnimateHUDRewardParticle(sprite, amount, startPos, endPos, onParticleFinishAnimate, onFinish, rewardSfx,
            0.8f, 1.5f, 0.6f, animDuration));
    }

    public IEnumerator AnimateHUDRewardParticle(Sprite? sprite, int amount, Vector3 startPos, Vector3 endPos,
        Action? onParticleFinishAnimate, Action? onFinish, string rewardSfx, float startScale, float climaxScale, float endScale, float animDuration)
    {
        for (int i = 0; i < amount; i++)
        {
            RewardParticle? p = null;
            foreach (var candidate in rewardParticlePool)
                if (candidate && !candidate.IsAnimating) { p = candidate; break; }
            // Reached with null when every pooled particle is flying; the new one joins the pool
            // for later bursts.
            p ??= MakeParticle();
            if (p != null)
            {
                p.SetImage(sprite);
                p.AnimateParticle(startPos, endPos, rewardSfx, startScale, climaxScale, endScale, animDuration, 0f, onParticleFinishAnimate);
            }
            yield return new WaitForSeconds(0.05f);
        }
        // The end is timed, not tied to landings: 10 pictures take 0.5 seconds to launch, so
        // onFinish comes after about 1.3 seconds whatever animDuration is. Use
        // onParticleFinishAnimate to follow single landings.
        yield return new WaitForSeconds(0.8f);
        onFinish?.Invoke();
    }

    public int BusyCount
    {
        get
        {
            int n = 0;
            foreach (var p in rewardParticlePool) if (p && p.IsAnimating) n++;
            return n;
        }
    }
}
