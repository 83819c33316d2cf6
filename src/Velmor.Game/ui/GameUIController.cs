using System.Globalization;
using System.Numerics;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the tutorial lets the player do at its current step. The restrictions hold only on level 0; on every
/// other level each test passes.
/// </summary>
public class TutorialState
{
    /// <summary>The return button works.</summary>
    public bool isBackEnabled;

    /// <summary>Slot ids that may be selected; held by reference, as the tutorial's actions hand it over.</summary>
    public int[] availableItemSlots = Array.Empty<int>();

    /// <summary>Tapping the selected slot opens the item preview.</summary>
    public bool isItemSlotZoomable;

    /// <summary>The item preview's close button works.</summary>
    public bool isItemPreviewClosable;
}

/// <summary>
/// The heads-up display of a level: the pause, hints, camera, photos and return buttons, the photo count and the
/// six-slot inventory bar. It owns the level's inventory (item ids in the order they were obtained), the
/// selected slot, the stars collected in the level and the tutorial's restrictions. The Hero enables it when
/// input is free and dims or hides it otherwise.
/// </summary>
public partial class GameUIController : Behaviour, IHeldItemsAndStars
{
    public const int MAX_ITEMS = 6;

    public GameManager gameManager;

    public GameObject panel;
    public CanvasGroup panelCanvasGroup;

    /// <summary>Hidden for the whole of the tutorial level.</summary>
    public GameObject cameraButton;
    public GameObject photosButton;
    public GameObject hintsButton;

    /// <summary>The layout under which the slots are created, slot 5 at its origin and slot 0 at the far end.</summary>
    public RectTransform itemsPanel;

    /// <summary>The template of one slot: an <see cref="ItemSlot"/> with a layout rectangle.</summary>
    public Template itemSlotPrefab;

    /// <summary>The slot objects at run time, index = slot id.</summary>
    public GameObject[] slots = Array.Empty<GameObject>();

    /// <summary>The inventory: item ids in the order they were obtained; entry k is shown in slot k.</summary>
    public List<int> itemsObtained = new();

    public int selectedSlot = -1;

    /// <summary>Stars collected in this level, 0 to 3.</summary>
    public int starsObtained;

    // The level save keeps the bar and the stars through these.
    List<int> IHeldItemsAndStars.itemsObtained => itemsObtained;
    int IHeldItemsAndStars.starsObtained { get => starsObtained; set => starsObtained = value; }

    public GameObject returnButton;
    public Label photosText;

    public TutorialState tutorialState = new();

    ItemSlot[] itemSlots = Array.Empty<ItemSlot>();

    Hero hero => gameManager?.roomController?.hero;

    static bool IsTutorial(World world) => GameSession.Of(world).level == 0;

    /// <summary>Called once by the game scene root when the room is ready, before a saved state is restored.</summary>
    public virtual void Prepare()
    {
        BuildSlots();
        itemsObtained = new List<int>();
        selectedSlot = -1;
        starsObtained = 0;
        SetInventoryContent();
        EnableAll();
        tutorialState = new TutorialState();
        if (IsTutorial(world))
        {
            cameraButton?.SetActive(false);
            photosButton?.SetActive(false);
            hintsButton?.SetActive(false);
        }
    }

    void BuildSlots()
    {
        foreach (var old in slots)
            if (old != null && !old.destroyed) world.Destroy(old);
        slots = new GameObject[MAX_ITEMS];
        itemSlots = new ItemSlot[MAX_ITEMS];
        if (itemsPanel == null || itemSlotPrefab == null)
        {
            world.log.Error($"'{gameObject.path}' (GameUIController): {(itemsPanel == null ? "itemsPanel" : "itemSlotPrefab")} is empty; the level has no inventory bar");
            return;
        }

        // Narrower screens than the layout was made for shrink the slots in proportion, so six still fit.
        float f = WindowShapeFit.Factor(world, gameManager);
        var panelRect = panel?.GetComponent<RectTransform>()?.rect ?? itemsPanel.rect;
        float s = f * panelRect.height / 10f;
        float d = s + s / 10f;
        // The bar's own rectangle spans the slots, so it can be anchored (centred, say) like any element.
        itemsPanel.sizeDelta = new Vector2(s, d * (MAX_ITEMS - 1) + s);

        for (int k = 0; k < MAX_ITEMS; k++)
        {
            GameObject go;
            try { go = world.Instantiate(itemSlotPrefab, itemsPanel.transform); }
            catch (Exception e)
            {
                world.log.Error($"'{gameObject.path}' (GameUIController): itemSlotPrefab '{itemSlotPrefab.path}' could not be built: {e.Message}");
                return;
            }
            var rt = go.GetComponent<RectTransform>();
            var slot = go.GetComponent<ItemSlot>();
            if (rt == null || slot == null)
            {
                world.log.Error($"'{gameObject.path}' (GameUIController): itemSlotPrefab '{itemSlotPrefab.path}' needs a RectTransform and an ItemSlot on its root");
                world.Destroy(go);
                return;
            }
            rt.sizeDelta = new Vector2(s, s);
            rt.anchoredPosition = new Vector2(0f, d * k);
            int id = MAX_ITEMS - 1 - k;
            go.name = "Slot" + id;
            slot.Prepare(id, this);
            slots[id] = go;
            itemSlots[id] = slot;
        }
    }

    /// <summary>Redraws all six slots from the inventory and the selection.</summary>
    public void SetInventoryContent()
    {
        for (int k = 0; k < itemSlots.Length; k++)
        {
            var slot = itemSlots[k];
            if (slot == null) continue;
            if (k < itemsObtained.Count) slot.SetContent(itemsObtained[k], k == selectedSlot);
            else slot.SetContent(-1, false);
        }
    }

    /// <summary>Clears the selection; for binding to a control.</summary>
    public void DeselectItem()
    {
        selectedSlot = -1;
        SetInventoryContent();
    }

    /// <summary>Removes the first occurrence of the id (if held): later items move one slot towards slot 0.</summary>
    public void RemoveItem(int itemId)
    {
        itemsObtained.Remove(itemId);
        selectedSlot = -1;
        SetInventoryContent();
    }

    /// <summary>The selected item id, -1 for none.</summary>
    public int GetSelectedItem() =>
        selectedSlot < 0 || selectedSlot >= itemsObtained.Count ? -1 : itemsObtained[selectedSlot];

    /// <summary>
    /// A tap on a slot: the selected one again opens its preview (where the tutorial allows), another filled
    /// one is selected, an empty one clears the selection.
    /// </summary>
    public virtual void ItemSlotClicked(int slotId)
    {
        bool tutorial = IsTutorial(world);
        if (slotId == selectedSlot)
        {
            if (!tutorial || tutorialState.isItemSlotZoomable)
                gameManager?.gameItemPreviewController?.ShowItemPreview(slotId);
        }
        else if (slotId < itemsObtained.Count)
        {
            UIText.Click(world);
            if (!tutorial || (tutorialState.availableItemSlots ?? Array.Empty<int>()).Contains(slotId)) selectedSlot = slotId;
        }
        else if (!tutorial)
        {
            selectedSlot = -1;
        }
        SetInventoryContent();
    }

    /// <summary>Input is free: the display is shown in full and takes touches.</summary>
    public virtual void EnableAll()
    {
        if (panel != null) panel.SetActive(true);
        if (panelCanvasGroup != null)
        {
            panelCanvasGroup.blocksRaycasts = true;
            panelCanvasGroup.alpha = 1f;
        }
        returnButton?.SetActive(hero?.curSpot?.prevSpot != null);
        UpdatePhotosCount();
    }

    /// <summary>
    /// Input is blocked: a panel or overlay hides the display, a scripted sequence dims it, a move leaves it
    /// as it was; in no case does it take touches, and the return button goes away.
    /// </summary>
    public virtual void DisableAll()
    {
        if (panelCanvasGroup != null) panelCanvasGroup.blocksRaycasts = false;
        var h = hero;
        if (h != null && h.GetIsPaused())
        {
            panel?.SetActive(false);
            return;
        }
        if (panel != null) panel.SetActive(true);
        if (h != null && h.GetIsAnimating() && panelCanvasGroup != null) panelCanvasGroup.alpha = 0.5f;
        returnButton?.SetActive(false);
    }

    /// <summary>Shows the number of photos taken in this level.</summary>
    public void UpdatePhotosCount()
    {
        if (photosText == null) return;
        photosText.text = CountPhotos().ToString(CultureInfo.InvariantCulture);
    }

    int CountPhotos()
    {
        try
        {
            var folder = PhotoFolder.Of(world);
            return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.jpg").Length : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Where the tutorial's pointer goes for a slot: to the side of it, level with its middle.</summary>
    public Vector2 GetSlotPosition(int slotId)
    {
        if (slotId < 0 || slotId >= slots.Length || slots[slotId] == null) return Vector2.Zero;
        var rt = slots[slotId].GetComponent<RectTransform>();
        var p = rt.anchoredPosition;
        var z = rt.sizeDelta;
        return new Vector2(p.X - 1.2f * z.X, p.Y + 0.5f * z.Y);
    }

    /// <summary>True when the return button is there to be pressed: shown, and the display takes touches.</summary>
    public bool IsReturnAvailable() =>
        returnButton != null && returnButton.activeInHierarchy && (panelCanvasGroup == null || panelCanvasGroup.blocksRaycasts);

    // ---- Buttons: each answers with a click first.

    /// <summary>Opens the pause menu; the back key comes here too when no panel is open and input is free.</summary>
    public virtual void PauseButtonClicked()
    {
        UIText.Click(world);
        OpenPauseMenu();
    }

    protected virtual void OpenPauseMenu() => gameManager?.gamePausedController?.ShowPanel();

    public virtual void HintsButtonClicked()
    {
        UIText.Click(world);
        OpenHints();
    }

    protected virtual void OpenHints() => gameManager?.gameHintsController?.ShowPanel();

    /// <summary>Steps back to the previous spot, unless the tutorial forbids it (the click still sounds).</summary>
    public virtual void ReturnButtonClicked()
    {
        UIText.Click(world);
        if (!IsTutorial(world) || tutorialState.isBackEnabled) hero?.curSpot?.MoveBackward();
    }

    public virtual void CameraButtonClicked()
    {
        UIText.Click(world);
        TakePhoto();
    }

    protected virtual void TakePhoto() => hero?.screenshotHandler?.TakeScreenshot();

    public virtual void PhotosButtonClicked()
    {
        UIText.Click(world);
        OpenPhotos();
    }

    protected virtual void OpenPhotos() => gameManager?.gamePhotosController?.ShowPanel();
}
