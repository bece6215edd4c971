using Peelery.Engine;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Gameplay;
using Peelery.Game.Scene;

namespace Peelery.Game.App;

/// <summary>
/// Builds the game scene in code: the root "Main", the main canvas with its content container, the
/// managers of the scene, and the builders of every screen and popup template (each registered under
/// "Prefab/..." when it is built, on first use).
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

        AddScreen(ui, GameState.LoadingScreen, "LoadingScreenView", ScreenTemplates.LoadingScreenView);
        AddScreen(ui, GameState.ValidateBundle, "ValidateBundleView", ValidateBundleTemplate.Build);
        AddPopup(ui, PopupState.General, "GeneralPopup", PopupTemplates.GeneralPopup);
        AddPopup(ui, PopupState.NoInternet, "NoInternetPopup", PopupTemplates.NoInternetPopup);
        AddPopup(ui, PopupState.Loading, "LoadingPopup", PopupTemplates.LoadingPopup);
        AddPopup(ui, PopupState.AdBreak, "AdBreakPopup", PopupTemplates.AdBreakPopup);
    }

    /// <summary>Registers the builder of a screen's template; it runs when the screen is first wanted (see <see cref="TemplateShelf{TKey}"/>).</summary>
    public static void AddScreen(UIManager ui, GameState state, string name, Func<GameObject> build) =>
        ui.gameUIBlueprintDict.Add(state, () => Register(SCREEN_PREFAB_PATH + name, build()));

    /// <summary>Registers the builder of a popup's template; it runs when the popup is first wanted.</summary>
    public static void AddPopup(UIManager ui, PopupState state, string name, Func<GameObject> build) =>
        ui.popupBlueprintDict.Add(state, () => Register(POPUP_PREFAB_PATH + name, build()));

    public static GameObject Register(string name, GameObject template)
    {
        PrefabManager.Register(name, template);
        Resources.Register(name, template);
        return template;
    }
}
