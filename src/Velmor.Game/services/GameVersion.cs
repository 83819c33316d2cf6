using System.Reflection;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The game's version as the build stamped it (set once for the whole repository), for the start screen, the
/// window title and the log, so a player's report names the build it came from.
/// </summary>
public static class GameVersion
{
    /// <summary>The version number, for example "0.1.0".</summary>
    public static string number { get; } = Read(typeof(GameVersion).Assembly);

    /// <summary>The version as the start screen shows it.</summary>
    public static string caption => "v" + number;

    internal static string Read(Assembly assembly)
    {
        string text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text)) text = assembly.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(text)) return "0.0.0";
        // A build may append "+<source revision>"; the player sees the release number alone.
        int plus = text.IndexOf('+');
        return plus > 0 ? text[..plus] : text;
    }
}

/// <summary>Writes the game's version on its label when the scene starts (the start screen's corner).</summary>
public class VersionLabel : Behaviour
{
    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label != null) label.text = GameVersion.caption;
    }
}
