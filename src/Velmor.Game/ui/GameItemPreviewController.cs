using System.Collections;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The item preview: the selected item's 3D model in front of a backdrop, seen through the preview's own
/// camera over the room. The player turns the model by dragging anywhere and closes the preview with its
/// button or the back key; closing clears the selection.
/// </summary>
public class GameItemPreviewController : Behaviour
{
    public GameManager gameManager;

    /// <summary>The 2D overlay: the close button.</summary>
    public GameObject uiPanel;

    /// <summary>The 3D backdrop; the item models are created under its parent.</summary>
    public GameObject worldPanel;

    /// <summary>One model per item id (index = item id), created at preparation.</summary>
    public GameObject[] itemGameObjects = Array.Empty<GameObject>();

    /// <summary>The overlay's line that tells the player how to turn the item; its text comes from the game's table.</summary>
    public Label turnHint;

    /// <summary>Degrees of turn per normalised unit of drag and second.</summary>
    public float rotationSpeed = 15f;

    /// <summary>
    /// The layer the models are drawn on, so only the preview's camera shows them. Set on every model object
    /// when it is created.
    /// </summary>
    public int previewLayer = -1;

    Hero hero => gameManager?.roomController?.hero;

    public virtual void Prepare()
    {
        foreach (var old in itemGameObjects)
            if (old != null && !old.destroyed) world.Destroy(old);
        var prefabs = gameManager?.roomController?.itemPrefabs ?? Array.Empty<Template>();
        itemGameObjects = new GameObject[prefabs.Length];
        var parent = worldPanel?.transform.parent;
        if (worldPanel == null) world.log.Error($"'{gameObject.path}' (GameItemPreviewController): worldPanel is empty; item models have nowhere to stand");
        else
            for (int i = 0; i < prefabs.Length; i++)
            {
                if (prefabs[i] == null) continue;
                GameObject model;
                try { model = world.Instantiate(prefabs[i], parent); }
                catch (Exception e)
                {
                    world.log.Error($"'{gameManager.roomController.gameObject.path}' (RoomController): itemPrefabs[{i}] '{prefabs[i].path}' could not be built: {e.Message}");
                    continue;
                }
                if (previewLayer >= 0) SetLayer(model.transform, previewLayer);
                var preview = model.GetComponent<ItemPreview>() ?? model.AddComponent<ItemPreview>();
                preview.Prepare(this);
                itemGameObjects[i] = model;
            }
        if (turnHint != null && gameManager?.languageHandler != null)
            turnHint.text = gameManager.languageHandler.GetText("turn_item", turnHint.text);
        uiPanel?.SetActive(false);
        worldPanel?.SetActive(false);
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    /// <summary>Opens the preview of the item held in a slot.</summary>
    public virtual void ShowItemPreview(int slotId)
    {
        var hud = gameManager?.gameUIController;
        if (hud == null || slotId < 0 || slotId >= hud.itemsObtained.Count) return;
        HideAllItemPreviews();
        uiPanel?.SetActive(true);
        worldPanel?.SetActive(true);
        hero?.SetIsPaused(true);
        int itemId = hud.itemsObtained[slotId];
        var model = itemId >= 0 && itemId < itemGameObjects.Length ? itemGameObjects[itemId] : null;
        if (model == null)
        {
            DataErrors.Report(gameManager.roomController, "itemPrefabs", $"has no model for item id {itemId}");
            return;
        }
        model.GetComponent<ItemPreview>()?.ShowItem();
    }

    /// <summary>The close button: closes unless the tutorial holds the preview open (the click still sounds).</summary>
    public virtual void CloseButtonClicked()
    {
        UIText.Click(world);
        if (GameSession.Of(world).level != 0 || gameManager?.gameUIController?.tutorialState?.isItemPreviewClosable == true) Close();
    }

    void Close()
    {
        HideAllItemPreviews();
        uiPanel?.SetActive(false);
        worldPanel?.SetActive(false);
        hero?.SetIsPaused(false);
        gameManager?.gameUIController?.DeselectItem();
    }

    public void HideAllItemPreviews()
    {
        foreach (var model in itemGameObjects) model?.SetActive(false);
    }

    /// <summary>The model of an item id, or null.</summary>
    public GameObject ModelOf(int itemId) => itemId >= 0 && itemId < itemGameObjects.Length ? itemGameObjects[itemId] : null;
}

/// <summary>
/// One item's model in the preview: it grows to its designed size when shown and turns with the pointer while
/// it is shown. It keeps its orientation from one preview to the next.
/// </summary>
public class ItemPreview : Behaviour
{
    const float GROW_TIME = 0.25f;

    public GameItemPreviewController gameItemPreviewController;
    public Vector3 defaultPos;
    public Vector3 defaultScale;
    public Vector3 origin;
    public float deltaX;
    public float deltaY;

    public void Prepare(GameItemPreviewController gameItemPreviewController)
    {
        this.gameItemPreviewController = gameItemPreviewController;
        defaultPos = transform.localPosition;
        defaultScale = transform.localScale;
        gameObject.SetActive(false);
    }

    public void ShowItem()
    {
        gameObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(Grow());
    }

    IEnumerator Grow()
    {
        transform.localPosition = defaultPos;
        transform.localScale = Vector3.Zero;
        float t = 0f;
        while (t < 1f)
        {
            transform.localScale = Vector3.Lerp(transform.localScale, defaultScale, Math.Clamp(t, 0f, 1f));
            yield return null;
            t += world.time.deltaTime / GROW_TIME;
        }
        transform.localScale = defaultScale;
    }

    // The pointer is read here only while the model is shown, and the model is shown only while the preview
    // has paused the Hero, so the room never sees these drags.
    protected override void Update()
    {
        var input = world.input;
        var pointer = new Vector3(input.pointerPosition, 0f);
        if (input.pointerDown)
        {
            origin = pointer;
            return;
        }
        if (!input.pointerHeld) return;
        float screenHeight = MathF.Max(1, world.screenHeight);
        deltaX = (pointer.X - origin.X) * 1000f / screenHeight;
        // The tutorial teaches turning about the vertical axis only.
        deltaY = GameSession.Of(world).level == 0 ? 0f : (pointer.Y - origin.Y) * 1000f / screenHeight;
        origin = pointer;
        float speed = gameItemPreviewController != null ? gameItemPreviewController.rotationSpeed : 15f;
        float dt = world.time.deltaTime;
        var turn = Angles.FromEuler(new Vector3(deltaY * dt * speed, -deltaX * dt * speed, 0f));
        transform.rotation = Quaternion.Normalize(Quaternion.Concatenate(transform.rotation, turn));
    }
}
