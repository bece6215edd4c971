using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Game.App;

/// <summary>
/// Builds the game scene in code: the root "Main", the main canvas with its content container, the
/// managers of the scene, and every screen and popup template (registered under "Prefab/...").
/// Other areas add their own templates through the partial hooks below.
/// </summary>
public static partial class SceneBuilder
{
    public const string SCREEN_PREFAB_PATH = "Prefab/UI/Screen/";
    public const string POPUP_PREFAB_PATH = "Prefab/UI/Popup/";

    public static SceneParts Build(BootOptions options, SessionHooks hooks)
    {
        var parts = new SceneParts { options = options };

        // Main first: it is the first behaviour to tick every frame.
        var mainObject = new GameObject(Main.OBJECT_NAME);
        mainObject.SetActive(false);
        parts.main = mainObject.AddComponent<Main>();
        parts.main.startOptions = options;
        parts.main.hooks = hooks;

        BuildCanvas(parts);

        var gmObject = new GameObject("GameManager");
        parts.gameManager = gmObject.AddComponent<GameManager>();
        parts.ui = new GameObject("UIManager", gmObject.transform).AddComponent<UIManager>();
        parts.levelManager = new GameObject("LevelManager").AddComponent<LevelManager>();
        parts.bot = new GameObject("AutoPlayBot").AddComponent<AutoPlayBot>();
        parts.bot.active = options.Bot;
        parts.gameManager.ui = parts.ui;
        parts.gameManager.levelManager = parts.levelManager;
        parts.gameManager.bot = parts.bot;

        parts.main.mainCanvas = parts.mainCanvas;
        parts.main.contentContainer = parts.contentContainer;
        parts.main.gameManager = parts.gameManager;

        BuildUIManager(parts);
        BuildGameplayScene(parts);
        BuildMetaScene(parts);

        mainObject.SetActive(true);
        return parts;
    }

    /// <summary>Gameplay's scene objects and templates (the level's camera, the HUD of the gameplay screen).</summary>
    static partial void BuildGameplayScene(SceneParts parts);

    /// <summary>The meta world (its camera and areas) and the meta screen's template.</summary>
    static partial void BuildMetaScene(SceneParts parts);

    private static void BuildCanvas(SceneParts parts)
    {
        var canvas = UIFactory.CreateMainCanvas("MainCanvas");
        parts.mainCanvas = canvas;
        parts.contentContainer = UIFactory.CreateStretchedPanel("ContentContainer", canvas.transform).transform;
        parts.main.applyScreenFit = UIFactory.ApplyScreenFit;
        UIFactory.CreateEventSystem();
    }

    private static void BuildUIManager(SceneParts parts)
    {
        var ui = parts.ui;
        var content = parts.contentContainer;
        ui.canvasRect = parts.mainCanvas.transform;
        ui.gameUIContainer = UIFactory.CreateStretchedPanel("GameUIContainer", content).transform;
        ui.rewardParticleContainer = UIFactory.CreateStretchedPanel("RewardParticleContainer", content).transform;
        ui.popupContainer = UIFactory.CreateStretchedPanel("PopupContainer", content).transform;
        ui.popupOverlay = UIFactory.CreateOverlay("PopupOverlay", ui.popupContainer);
        ui.popupOverlay.SetActive(false);
        // The tutorial overlay lies over screens and popups; the start-up cover over everything.
        ui.tutorialUI = TutorialUITemplate.Build(parts.mainCanvas.transform);
        // The cover shows from the first frame until gameplay is ready (it hides in InitManagers).
        ui.splashScreen = UIFactory.CreateSplash("SplashScreen", parts.mainCanvas.transform);

        ui.loadingScreenViewPrefab = Register(SCREEN_PREFAB_PATH + "LoadingScreenView", ScreenTemplates.LoadingScreenView());
        ui.gameViewPrefab = Register(SCREEN_PREFAB_PATH + "GameView", ScreenTemplates.GameView());
        ui.validateBundleViewPrefab = Register(SCREEN_PREFAB_PATH + "ValidateBundleView", ValidateBundleTemplate.Build());
        ui.generalPopupPrefab = Register(POPUP_PREFAB_PATH + "GeneralPopup", PopupTemplates.GeneralPopup());
        ui.noInternetPopupPrefab = Register(POPUP_PREFAB_PATH + "NoInternetPopup", PopupTemplates.NoInternetPopup());
        ui.loadingPopupPrefab = Register(POPUP_PREFAB_PATH + "LoadingPopup", PopupTemplates.LoadingPopup());
        ui.adBreakPopupPrefab = Register(POPUP_PREFAB_PATH + "AdBreakPopup", PopupTemplates.AdBreakPopup());



    }

    public static GameObject Register(string name, GameObject template)
    {
        PrefabManager.Register(name, template);
        Resources.Register(name, template);
        return template;
    }
}
