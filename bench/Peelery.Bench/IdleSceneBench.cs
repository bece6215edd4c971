/*
 * Measures what the engine spends, and allocates, on a frame in which only standing work runs.
 * Setup builds the whole scene once, including the delegates, waits and clip it reuses, then steps
 * it through a warm-up and checks the tween count. After that IdleFrame only advances the same
 * world, so its figures leave out building the scene.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Peelery.Engine;

namespace Peelery.Bench;

/// <summary>
/// One frame of an idle scene: 300 objects (30 groups of 10), 60 behaviours with per-frame work, 20 routines
/// waiting on cached waits, 50 running tweens (looping moves, scales, rotations, values, punches and
/// looping sequences with callbacks) and 10 looping animators. Budget: 0 bytes allocated per frame after
/// warm-up.
/// </summary>
[MemoryDiagnoser]
public class IdleSceneBench
{
    private World world = null!;

    private sealed class Spinner : Behaviour
    {
        public float speed = 10f;
        protected internal override void Update()
        {
            // Normalizing each frame keeps rounding errors from building up over the very many
            // frames of a run. The speed is in degrees per second, hence Deg2Rad.
            transform.localRotation = Quaternion.Normalize(transform.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime * Mathf.Deg2Rad));
        }
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One wait object shared by all the waiters, so a pass of the loop creates no new one.
        /// </summary>
        public static readonly WaitForSeconds Half = new(0.5f);
        public int ticks;
        protected internal override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Half;
                ticks++;
                yield return null;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    /// <summary>
    /// Written by the ten value tweens and the sequence callbacks in Setup, to give their delegates
    /// real work.
    /// </summary>
    private float sink;
    private int callbacks;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var groups = new List<GameObject>();
        // Each group is a root and 9 children, so 30 x 10 gives 300 objects. Children 0 and 1 spin
        // (60 in all) and child 2 waits in the first 20 groups.
        for (int g = 0; g < 30; g++)
        {
            var root = new GameObject("Group" + g);
            groups.Add(root);
            for (int c = 0; c < 9; c++)
            {
                var child = new GameObject($"Item{g}_{c}", root.transform);
                child.transform.localPosition = new Vector3(c, g, 0);
                if (c < 2) child.AddComponent<Spinner>().speed = 5 + c;
                if (c == 2 && g < 20) child.AddComponent<Waiter>();
            }
        }

        // 50 tweens that keep running.
        for (int i = 0; i < 10; i++)
            groups[i].transform.TweenLocalMove(new Vector3(0, 1, 0), 1f + i * 0.1f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        for (int i = 10; i < 20; i++)
            groups[i].transform.TweenScale(1.2f, 0.7f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 20; i < 28; i++)
            groups[i].transform.TweenLocalRotate(new Vector3(0, 360, 0), 3f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        for (int i = 0; i < 10; i++)
            Tween.To(() => sink, v => sink = v, 1f, 2f).SetLoops(-1, LoopType.Incremental).SetUpdate(i % 2 == 0);
        for (int i = 0; i < 6; i++)
            groups[i].transform.GetChild(5).TweenPunchScale(new Vector3(0.3f, 0.3f, 0), 0.6f, 6, 1f).SetLoops(-1);
        // Each sequence counts as one running tween, its inner tweens not separately: 10 + 10 + 8
        // + 10 + 6 + 6 makes the 50 checked below. The Join runs beside the first move, so a loop
        // lasts 0.4 + 0.4 + 0.2 = 1 second.
        for (int i = 0; i < 6; i++)
        {
            var t = groups[10 + i].transform.GetChild(6);
            Tween.Sequence()
                .Append(t.TweenLocalMoveX(3f, 0.4f))
                .Join(t.TweenScale(0.5f, 0.2f))
                .AppendCallback(() => callbacks++)
                .Append(t.TweenLocalMoveX(0f, 0.4f))
                .AppendInterval(0.2f)
                .SetLoops(-1);
        }

        // Looping animators.
        var clip = new AnimationClip("idle", looping: true)
            .AddLocalScale("Item0", (0f, Vector3.One), (0.5f, new Vector3(1.1f)), (1f, Vector3.One));
        var controller = new RuntimeAnimatorController("Idle");
        controller.AddTrigger("Bounce");
        var idle = controller.BaseLayer.AddState("Idle", clip);
        var bounce = controller.BaseLayer.AddState("Bounce", clip);
        idle.AddTransition(bounce, "Bounce");
        bounce.AddExitTransition(idle);
        for (int i = 20; i < 30; i++) groups[i].AddComponent<Animator>().runtimeAnimatorController = controller;

        // 300 frames are 5 simulated seconds, longer than the slowest cycle, the 1.9 second move
        // that takes 3.8 seconds there and back.
        for (int i = 0; i < 300; i++) world.Frame(1f / 60f); // warm-up: every loop and wait has come round
        if (world.Tweens.ActiveCount != 50) throw new InvalidOperationException($"expected 50 running tweens, found {world.Tweens.ActiveCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>
    /// The fixed step advances every call by the same simulated time, however long the frame really
    /// took.
    /// </summary>
    [Benchmark(Description = "idle scene: one frame (300 objects, 50 tweens)")]
    public void IdleFrame() => world.Frame(1f / 60f);
}
