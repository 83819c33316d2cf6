using System.Globalization;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// What the menu and game panels share: a text of a scene's table with the English wording standing in when
/// there is no table or no such text, the "Level N" title, and the button click.
/// </summary>
public static class UIText
{
    public static string Get(LanguageHandler table, string code, string fallback) => table?.GetText(code, fallback) ?? fallback;

    public static string LevelTitle(LanguageHandler table, int level) =>
        Get(table, "level", "Level") + " " + level.ToString(CultureInfo.InvariantCulture);

    public static void Click(World world) => AudioManager.Find(world)?.Play("click");
}
