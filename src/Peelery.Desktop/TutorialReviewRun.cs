using System.Collections;
using Peelery.Desktop.Audio;
using Peelery.Desktop.Window;
using Peelery.Engine;
using Peelery.Game;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Tutorial;
using Rl = Raylib_cs;

namespace Peelery.Desktop;

/// <summary>
/// <c>--tutorial-review DIR</c>: opens the window on a throw-away data folder and plays the first-time
/// tutorials as a fresh player meets them, each step done by the tutorial's own automatic step (the
/// taps, pinches and claims a player makes). It writes a picture of the level-1 tap hint, the rotate
/// hint, the zoom hint (level 2) and the booster introduction (level 5), then arranges the overlay for
/// one step asset (<c>--tutorial-step NAME|FILE</c>, "Intro" by default), writes the step read back from
/// that arrangement as NAME.step.json and a picture of the overlay drawing it.
/// </summary>
internal static class TutorialReviewRun
{
    public static int Run(DesktopOptions o, RunContext ctx)
    {
        var outDir = Path.GetFullPath(o.TutorialReviewDir!);
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Peelery: cannot write to {outDir}: {e.Message}");
            return 1;
        }
        using var review = ReviewWindow.Open(o, ctx, "tutorial review", "peelery-tutorials");
        if (review == null) return 1;
        int code = 0;
        GameSession? session = null;
        try
        {
            session = Bootstrap.Start(review.world, new BootOptions { DataDir = review.scratch, ContentDir = ctx.ContentDir, Level = 1, Seed = o.Seed ?? 1 });
            code = new Review(review, session, outDir).Play(o.TutorialStep ?? nameof(TutorialEvent.Intro));
        }
        catch (Exception e)
        {
            Peelery.Engine.Debug.LogException(e);
            Console.Error.WriteLine($"Peelery: tutorial review stopped: {e.Message}");
            code = 1;
        }
        session?.RequestQuit();
        return code;
    }

    /// <summary>The review itself: frame stepping, the pictures, and the tutorials' automatic steps.</summary>
    private sealed class Review
    {
        private readonly ReviewWindow window;
        private readonly GameSession session;
        private readonly string outDir;
        private int failures;

        public Review(ReviewWindow window, GameSession session, string outDir)
        {
            this.window = window;
            this.session = session;
            this.outDir = outDir;
        }

        private GameManager GM => session.GameManager;
        private LevelManager LM => GM.levelManager;
        private TutorialManager TM => GM.tutorial;

        private bool Step() => window.Step();

        private void Settle(int frames)
        {
            for (int i = 0; i < frames; i++) if (!Step()) return;
        }

        /// <summary>Steps frames (running the tutorial's automatic step whenever it asks, unless <paramref name="help"/> is false) until <paramref name="done"/>.</summary>
        private bool Until(string what, Func<bool> done, int frames = 3600, bool help = true)
        {
            for (int i = 0; i < frames; i++)
            {
                if (done()) return true;
                var handle = TM?.CurrentHandle;
                if (help && handle is { botAction: true, tutorial: { } script })
                {
                    handle.botAction = false;
                    if (!RunToEnd(script.Next(handle))) return false;
                    continue;
                }
                if (!Step()) return false;
            }
            if (done()) return true;
            Console.Error.WriteLine($"Peelery: {what} did not happen");
            failures++;
            return false;
        }

        private bool RunToEnd(IEnumerator routine)
        {
            bool finished = false;
            GM.StartCoroutine(Wrap(routine, () => finished = true));
            for (int i = 0; i < 600 && !finished; i++) if (!Step()) return false;
            return finished;
        }

        private static IEnumerator Wrap(IEnumerator routine, Action done)
        {
            yield return routine;
            done();
        }

        private void Shot(string name)
        {
            if (!window.Shot(Path.Combine(outDir, name))) failures++;
        }

        private GameView? View => BaseTutorial.CurrentGameView(GM);

        private void TapToPlay()
        {
            Until("the level", () => LM.state is LevelState.TapToPlay or LevelState.Play, 600, help: false);
            if (LM.state == LevelState.TapToPlay) RunToEnd(ScreenTouch.Tap(ScreenTouch.ScreenCentre));
            Until("play", () => LM.state == LevelState.Play, 300, help: false);
        }

        public int Play(string stepAsset)
        {
            if (!Until("the gameplay screen", () => session.Main.gameReady && session.UI.currentState == GameState.Gameplay && LM.loadedLevel != null, 1800, help: false))
                return 1;

            // Level 1: the hand on the first hinted sticker, then (after six peels) the rotate hint.
            if (Until("the tap hint", () => View?.rootTutorialTap?.activeSelf == true, 600, help: false))
            {
                Settle(40);
                Shot("tutorial_1_tap_hint.png");
            }
            if (Until("the rotate hint", () => View?.rootTutorialRotate?.activeSelf == true))
            {
                Settle(50);
                Shot("tutorial_2_rotate_hint.png");
            }
            Until("the end of the intro", () => TM.IsDone(TutorialEvent.Intro) && !TM.running);

            // Level 2: zooming unlocks with its hint.
            LM.JumpToLevel(2);
            TapToPlay();
            if (Until("the zoom hint", () => View?.rootTutorialZoom?.activeSelf == true, 600, help: false))
            {
                Settle(50);
                Shot("tutorial_3_zoom_hint.png");
            }
            Until("the end of the zoom lesson", () => TM.IsDone(TutorialEvent.Zoom) && !TM.running);

            // Level 5: Instant Match is introduced and claimed.
            LM.JumpToLevel(5);
            TapToPlay();
            if (Until("the booster introduction", () => session.UI.currentPopupState == PopupState.Booster, 600, help: false))
            {
                Settle(30);
                Shot("tutorial_4_booster_popup.png");
            }
            Until("the booster claimed", () => TM.IsDone(TutorialEvent.InstantMatch) && !TM.running);
            Settle(60);

            ShowStepAsset(stepAsset);
            return failures == 0 ? 0 : 1;
        }

        /// <summary>Arranges the overlay for a step asset, writes the step read back from it, and pictures the overlay drawing it.</summary>
        private void ShowStepAsset(string nameOrFile)
        {
            var overlay = session.UI.tutorialUI;
            var authoring = overlay?.GetComponent<TutorialAuthoringStep>();
            if (overlay == null || authoring == null)
            {
                Console.Error.WriteLine("Peelery: the tutorial overlay is missing");
                failures++;
                return;
            }
            string name = Path.GetFileNameWithoutExtension(nameOrFile);
            string? json = File.Exists(nameOrFile) ? File.ReadAllText(nameOrFile)
                : Resources.Load<TextAsset>(TutorialManager.RESOURCES_FOLDER + "/" + nameOrFile)?.text;
            if (json == null)
            {
                Console.Error.WriteLine($"Peelery: no step asset {nameOrFile} (a file, or a name in Resources/{TutorialManager.RESOURCES_FOLDER})");
                failures++;
                return;
            }
            TutorialUIStep asset;
            try { asset = JsonUtility.FromJson<TutorialUIStep>(json); }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"Peelery: {nameOrFile} is not a step asset: {e.Message}");
                failures++;
                return;
            }
            if (asset.steps.Count == 0)
            {
                Console.Error.WriteLine($"Peelery: {nameOrFile} has no steps");
                failures++;
                return;
            }
            overlay.gameObject.SetActive(true);
            var back = new TutorialUIStep();
            foreach (var step in asset.steps)
            {
                authoring.InsertFromScriptableObjData(step);
                back.steps.Add(authoring.ConvertToTutorialStepData());
            }
            var outJson = Path.Combine(outDir, name + ".step.json");
            File.WriteAllText(outJson, JsonUtility.ToJson(back, true));
            Console.WriteLine($"Peelery: {outJson}");

            overlay.HideAll();
            Settle(20);
            overlay.ShowStep(back.steps[0], key => Enum.TryParse<CopyEnum>(key, out var k) ? KVR.Copy.GetCopy(k) : key);
            Settle(50);
            Shot($"tutorial_5_step_{name}.png");
        }
    }
}
