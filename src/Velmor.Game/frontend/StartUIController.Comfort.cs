using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The start screen's comfort settings: the click markers, the text size and the list of keyboard shortcuts.</summary>
public partial class StartUIController
{
    /// <summary>Shown while holding Space shows the click markers.</summary>
    public GameObject markersTick;

    /// <summary>Shown while the interface uses the large text size.</summary>
    public GameObject largeTextTick;

    /// <summary>The keyboard shortcuts in two columns, the keys and what they do, filled when the settings open.</summary>
    public Label shortcutKeysText;
    public Label shortcutsText;

    public void MarkersButtonClicked()
    {
        UIText.Click(world);
        PlayerSettings.SetMarkers(world, !PlayerSettings.MarkersOn(world));
        UpdateComfortButtons();
    }

    /// <summary>Switches between the normal and the large text size; the whole menu follows at once.</summary>
    public void TextSizeButtonClicked()
    {
        UIText.Click(world);
        PlayerSettings.SetTextSize(world, PlayerSettings.GetTextSize(world) == TextSize.Large ? TextSize.Normal : TextSize.Large);
        UpdateComfortButtons();
    }

    public void UpdateComfortButtons()
    {
        markersTick?.SetActive(PlayerSettings.MarkersOn(world));
        largeTextTick?.SetActive(PlayerSettings.GetTextSize(world) == TextSize.Large);
        if (shortcutKeysText != null) shortcutKeysText.text = PlayerSettings.ShortcutKeys();
        if (shortcutsText != null) shortcutsText.text = PlayerSettings.ShortcutActions(mainManager?.languageHandler);
    }
}
