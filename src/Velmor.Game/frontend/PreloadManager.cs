using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The program's first scene: it prepares the services that live for the whole run (the game-wide save, the
/// level save, the audio manager), starts the advertising service, and goes on to the main menu, showing the
/// privacy notice first until it has been accepted once.
/// </summary>
public class PreloadManager : Behaviour
{
    /// <summary>Preferences key written once the privacy notice is accepted; only its presence counts.</summary>
    public const string ACCEPT_KEY = "accept";

    public SaveMainVariables saveMainVariables;
    public SaveLevelVariables saveLevelVariables;
    public AudioManager audioManager;

    /// <summary>The advertising adapter; one is made on the services' object when the scene names none.</summary>
    public AdvertisingService advertisingService;

    /// <summary>The camera of this scene, shown only with the notice.</summary>
    public GameObject mainCamera;

    /// <summary>The privacy notice with its accept and privacy-policy buttons.</summary>
    public GameObject privacyPanel;

    /// <summary>The notice's text table, read once the game-wide save knows the language.</summary>
    public LanguageHandler languageHandler;

    bool leaving;

    protected override void Awake()
    {
        world.application.targetFrameRate = 60;
        SecureSave.Init(world);
    }

    protected override void Start()
    {
        PlayerSettings.Apply(world);
        if (mainCamera != null) mainCamera.SetActive(false);
        if (privacyPanel != null) privacyPanel.SetActive(false);

        // The game-wide save first: the level save and the audio manager read its record.
        if (saveMainVariables != null) saveMainVariables.Prepare();
        else world.log.Error($"'{gameObject.path}' (PreloadManager): saveMainVariables is empty; progress is not kept in this run");
        if (saveLevelVariables != null) saveLevelVariables.Prepare();
        else world.log.Error($"'{gameObject.path}' (PreloadManager): saveLevelVariables is empty; levels cannot be continued in this run");
        if (audioManager != null) audioManager.Prepare();
        else world.log.Error($"'{gameObject.path}' (PreloadManager): audioManager is empty; the game is silent in this run");

        if (advertisingService == null)
        {
            var holder = saveMainVariables?.gameObject ?? gameObject;
            advertisingService = holder.AddComponent<AdvertisingService>();
        }
        advertisingService.Initialize(ProductSettings.ADVERTISING_ID);

        languageHandler?.Prepare();
        LocalizedLabel.ApplyAll(gameObject.scene, languageHandler);

        if (world.preferences.HasKey(ACCEPT_KEY)) LoadMainScene();
        else
        {
            if (mainCamera != null) mainCamera.SetActive(true);
            if (privacyPanel != null) privacyPanel.SetActive(true);
            else
            {
                // Without a notice to show there is nothing to accept; the game must not stall here.
                world.log.Error($"'{gameObject.path}' (PreloadManager): privacyPanel is empty; going on without the notice");
                LoadMainScene();
            }
        }
    }

    protected override void Update()
    {
        if (!world.input.backReleased || leaving || !IsNoticeShown) return;
        world.log.Write("QUIT");
        world.application.Quit();
    }

    bool IsNoticeShown => privacyPanel != null && privacyPanel.activeInHierarchy;

    public void AcceptButtonClicked()
    {
        if (leaving) return;
        world.preferences.SetInt(ACCEPT_KEY, 1);
        LoadMainScene();
    }

    public void PrivacyButtonClicked() => LinkUtils.PrivacyPolicy();

    void LoadMainScene()
    {
        leaving = true;
        world.scenes.Load(MainManager.SCENE_NAME);
    }
}

/// <summary>
/// Our stand-in for a platform's advertising service. The game never shows an advert; this adapter only
/// records that it was initialised, with which identifier, and which units it would hold ready. It shows,
/// fetches and sends nothing.
/// </summary>
public class AdvertisingService : Behaviour
{
    public static readonly string[] PRELOADED_UNITS = { "interstitial", "rewarded" };

    public bool isInitialized { get; private set; }
    public string advertisingId { get; private set; } = "";

    /// <summary>The units the platform would hold ready after initialisation; nothing is ever loaded.</summary>
    public IReadOnlyList<string> preparedUnits { get; private set; } = Array.Empty<string>();

    /// <summary>Records the initialisation once; later calls change nothing.</summary>
    public void Initialize(string id)
    {
        if (isInitialized) return;
        isInitialized = true;
        advertisingId = id ?? "";
        preparedUnits = PRELOADED_UNITS;
        world.services.Register(this);
        world.log.Write($"Advertising: initialised with '{advertisingId}' ({string.Join(", ", PRELOADED_UNITS)} units noted; no advert is ever shown)");
    }
}
