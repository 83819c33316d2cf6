using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The pause menu's comfort switches: the click markers and the text size, the same settings as the start screen's.</summary>
public partial class GamePausedController
{
    /// <summary>One per panel, as the music and sound ticks.</summary>
    public GameObject[] markersTicks = Array.Empty<GameObject>();
    public GameObject[] largeTextTicks = Array.Empty<GameObject>();

    public virtual void MarkersButtonClicked()
    {
        UIText.Click(world);
        PlayerSettings.SetMarkers(world, !PlayerSettings.MarkersOn(world));
        UpdateComfortTicks();
    }

    public virtual void TextSizeButtonClicked()
    {
        UIText.Click(world);
        PlayerSettings.SetTextSize(world, PlayerSettings.GetTextSize(world) == TextSize.Large ? TextSize.Normal : TextSize.Large);
        UpdateComfortTicks();
    }

    void UpdateComfortTicks()
    {
        bool markers = PlayerSettings.MarkersOn(world);
        bool large = PlayerSettings.GetTextSize(world) == TextSize.Large;
        foreach (var tick in markersTicks ?? Array.Empty<GameObject>()) tick?.SetActive(markers);
        foreach (var tick in largeTextTicks ?? Array.Empty<GameObject>()) tick?.SetActive(large);
    }
}
