using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The root of the ending: it lifts the curtain, plays the menu music and starts the designers' chain of the
/// ending. The chain releases the flying figures and, at its end, fades in the closing panel, after which the
/// game returns to the start screen. The skip button leads there at once, except the first time.
/// </summary>
public class EndingManager : Behaviour
{
    public const string SCENE_NAME = "Ending Scene";

    /// <summary>True when the last bonus level has just been finished for the first time.</summary>
    public static bool isFirstTimeEnding
    {
        get => GameSession.Current.isFirstTimeEnding;
        set => GameSession.Current.isFirstTimeEnding = value;
    }

    public EndingLoadingController endingLoadingController;
    public CanvasGroup panel;
    public GameObject skipButton;

    /// <summary>The first action of the ending's chain.</summary>
    public ObjectAction objectAction;

    /// <summary>Fade rate of the closing panel per second.</summary>
    public float speed = 0.5f;

    /// <summary>Seconds the closing panel stays before the main menu follows.</summary>
    public float closingTime = 3f;

    /// <summary>The ending's text table (its closing words).</summary>
    public LanguageHandler languageHandler;

    bool closing;

    protected override void Start()
    {
        PlayerSettings.Apply(world);
        languageHandler?.Prepare();
        LocalizedLabel.ApplyAll(gameObject.scene, languageHandler);
        endingLoadingController?.Prepare();
        if (panel != null) panel.alpha = 0f;
        if (skipButton != null) skipButton.SetActive(!GameSession.Of(world).isFirstTimeEnding);
        if (panel != null) panel.gameObject.SetActive(false);
        AudioManager.Find(world)?.PlayMusic("mainmenu");
        if (objectAction != null) objectAction.Execute();
        else world.log.Error($"'{gameObject.path}' (EndingManager): objectAction is empty; the ending has no chain to play");
    }

    /// <summary>Fades in the closing panel, keeps it up for a while, then leaves for the main menu.</summary>
    public void ShowPanel()
    {
        if (closing) return;
        closing = true;
        StartRoutine(Closing());
    }

    IEnumerator Closing()
    {
        if (panel != null)
        {
            panel.gameObject.SetActive(true);
            yield return CurtainMotion.Fade(world, speed, toOpaque: true, alpha => panel.alpha = alpha);
        }
        yield return Wait.Seconds(closingTime);
        endingLoadingController?.LoadMainMenu();
    }

    public void SkipButtonClicked()
    {
        UIText.Click(world);
        endingLoadingController?.LoadMainMenu();
    }
}

/// <summary>
/// Releases the ending's flying figures: each starts farther behind the viewer and wider apart than the one
/// before, and takes longer to reach the target point.
/// </summary>
public class VelmorExitController : Behaviour
{
    public Transform targetTransform;
    public Template velmorExitPrefab;
    public VelmorExit[] velmorExits = Array.Empty<VelmorExit>();
    public int velmorsCount = 20;

    protected override void Start()
    {
        if (velmorExitPrefab == null)
        {
            world.log.Error($"'{gameObject.path}' (VelmorExitController): velmorExitPrefab is empty; no figures fly");
            return;
        }
        var made = new List<VelmorExit>(velmorsCount);
        for (int i = 0; i < velmorsCount; i++)
        {
            var figure = world.Instantiate(velmorExitPrefab, transform);
            var exit = figure.GetComponent<VelmorExit>() ?? figure.AddComponent<VelmorExit>();
            exit.Hide();
            made.Add(exit);
        }
        velmorExits = made.ToArray();
    }

    public void StartSpawning()
    {
        if (targetTransform == null)
        {
            world.log.Error($"'{gameObject.path}' (VelmorExitController): targetTransform is empty; no figures fly");
            return;
        }
        for (int i = 0; i < velmorExits.Length; i++)
        {
            float spread = 5f + 4f * i;
            var start = new Vector3(world.random.Range(-spread, spread), 0f, -30f - 5f * i);
            velmorExits[i]?.SpawnVelmor(targetTransform, i + 5f, start);
        }
    }
}

/// <summary>One flying figure: it flies straight at the target at a speed fixed when it is released, faces it, and shrinks away on arrival.</summary>
public class VelmorExit : Behaviour
{
    public Transform targetTransform;
    public Vector3 moveVector;
    public bool isSpawned;
    public bool isReached;

    /// <summary>Squared distance to the target at which a figure counts as arrived (2 units).</summary>
    public const float REACH_SQUARED = 4f;

    protected override void Start()
    {
        if (!isSpawned) Hide();
    }

    internal void Hide()
    {
        isSpawned = false;
        isReached = false;
        gameObject.SetActive(false);
    }

    public void SpawnVelmor(Transform targetTransform, float time, Vector3 startPos)
    {
        this.targetTransform = targetTransform;
        transform.position = startPos;
        transform.localScale = Vector3.One;
        isSpawned = true;
        isReached = false;
        moveVector = (targetTransform.position - startPos) / MathF.Max(time, 0.001f);
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!isSpawned || isReached || targetTransform == null) return;
        var target = targetTransform.position;
        if (Vector3.DistanceSquared(target, transform.position) > 1e-6f) transform.LookAt(target);
        transform.position += moveVector * world.time.deltaTime;
        if (Vector3.DistanceSquared(target, transform.position) < REACH_SQUARED)
        {
            isReached = true;
            StartRoutine(Shrink());
        }
    }

    IEnumerator Shrink()
    {
        float t = 0f;
        while (t < 1f)
        {
            transform.localScale = Vector3.Lerp(Vector3.One, Vector3.Zero, t);
            yield return null;
            t += 4f * world.time.deltaTime;
        }
        transform.localScale = Vector3.Zero;
        isSpawned = false;
        StopAllRoutines();
        gameObject.SetActive(false);
    }
}

/// <summary>Releases the flying figures; the chain ends here.</summary>
public class VelmorExitAction : ObjectAction
{
    public VelmorExitController velmorExitController;

    public override void DoAction()
    {
        if (DataErrors.Missing(velmorExitController, this, nameof(velmorExitController))) return;
        velmorExitController.StartSpawning();
    }
}

/// <summary>Shows the ending's closing panel, then continues its chain.</summary>
public class EndingAction : ObjectAction
{
    public EndingManager endingManager;

    public override void DoAction()
    {
        if (DataErrors.Missing(endingManager, this, nameof(endingManager))) return;
        endingManager.ShowPanel();
        NextAction();
    }
}
