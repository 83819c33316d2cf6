using Velmor.Engine;

namespace Velmor.Game;

/// <summary>The interface's text size.</summary>
public enum TextSize { Normal = 0, Large = 1 }

/// <summary>
/// The player's comfort settings on this machine: the click markers and the interface's text size. They are
/// kept in the preferences store (not in the game-wide save, so a progress reset keeps them) and written at
/// once on every change, so the next start finds them as they were left.
/// </summary>
public static class PlayerSettings
{
    /// <summary>1 when holding Space shows the click markers (the default), 0 when the player turned them off.</summary>
    public const string MARKERS_KEY = "click_markers";

    /// <summary>0 normal, 1 large.</summary>
    public const string TEXT_SIZE_KEY = "text_size";

    /// <summary>How much larger the whole interface draws at the large text size.</summary>
    public const float LARGE_SCALE = 1.25f;

    public static bool MarkersOn(World world) => world.preferences.GetInt(MARKERS_KEY, 1) != 0;

    public static void SetMarkers(World world, bool on) => world.preferences.SetInt(MARKERS_KEY, on ? 1 : 0);

    /// <summary>The stored text size; anything unknown (a hand-edited file) reads as normal.</summary>
    public static TextSize GetTextSize(World world) =>
        world.preferences.GetInt(TEXT_SIZE_KEY, 0) == (int)TextSize.Large ? TextSize.Large : TextSize.Normal;

    public static void SetTextSize(World world, TextSize size)
    {
        world.preferences.SetInt(TEXT_SIZE_KEY, (int)size);
        Apply(world);
    }

    /// <summary>Puts the stored text size into effect; every scene root calls it as it starts.</summary>
    public static void Apply(World world) =>
        world.ui.scale = GetTextSize(world) == TextSize.Large ? LARGE_SCALE : 1f;

    /// <summary>The keyboard shortcuts for the settings panel: the keys and what they do, one per line each.</summary>
    public static readonly (string keys, string code, string action)[] Shortcuts =
    {
        ("Space (hold)", "key_markers", "show what can be clicked"),
        ("1 to 6", "key_slots", "inventory slots"),
        ("H", "key_hints", "hints"),
        ("C", "key_camera", "take a photo"),
        ("P", "key_photos", "photos"),
        ("Tab, Backspace", "key_return", "step back"),
        ("Esc", "key_back", "back, pause menu"),
        ("Enter, Space", "key_confirm", "confirm a dialog"),
        ("F11, Alt+Enter", "key_fullscreen", "fullscreen"),
    };

    /// <summary>The keys column of the list.</summary>
    public static string ShortcutKeys() => string.Join("\n", Shortcuts.Select(s => s.keys));

    /// <summary>The actions column of the list, in the table's language where it has them.</summary>
    public static string ShortcutActions(LanguageHandler table) => string.Join("\n", Shortcuts.Select(s => UIText.Get(table, s.code, s.action)));
}
