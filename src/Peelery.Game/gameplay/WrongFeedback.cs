/*
 * Start runs the Life routine, which scales the object up, holds it and destroys it, while
 * ShowDamageFeedback switches both icon roots together.
 */
using System.Collections;
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Game.Gameplay;

/// <summary>The hearts-and-damage feedback: pops in, then removes itself.</summary>
public class WrongFeedback : Behaviour
{
    public GameObject? rootIconHearts;
    public GameObject? rootTextDamage;

    protected override void Start()
    {
        transform.localScale = Vector3.Zero;
        StartCoroutine(Life());
    }

    private IEnumerator Life()
    {
        yield return UiMotion.ScaleTo(transform, Vector3.Zero, Vector3.One, 0.2f);
        yield return new WaitForSeconds(1f);
        // Reached after about 1.2 seconds: 0.2 of scaling, then 1 of holding.
        Destroy(gameObject);
    }

    public void ShowDamageFeedback(bool flag)
    {
        if (rootIconHearts) rootIconHearts!.SetActive(flag);
        if (rootTextDamage) rootTextDamage!.SetActive(flag);
    }
}
