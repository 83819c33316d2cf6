using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// Puts one text of a room's table on a label of the interface or on a painted sign in the room, then
/// continues: how a room tells the player what to do next in the player's language. A code the table lacks
/// shows the code itself, so a forgotten text is plain to see rather than an empty line.
/// </summary>
public class ShowText : ObjectAction
{
    public LanguageHandler languageHandler;
    public string code = "";
    /// <summary>The interface line that shows the text (either this or <see cref="textMesh"/>, or both).</summary>
    public Label label;
    public TextMesh textMesh;

    public override void DoAction()
    {
        if (!DataErrors.Missing(languageHandler, this, nameof(languageHandler)))
        {
            string text = Lookup(languageHandler, code);
            if (label == null && textMesh == null) DataErrors.Missing(null, this, nameof(label));
            if (label != null) label.text = text;
            if (textMesh != null) textMesh.text = text;
        }
        NextAction();
    }

    /// <summary>
    /// A room's table is read the first time one of its texts is wanted (nothing else in a room prepares it),
    /// and again after a change of language; the code stands in when the table has no such text.
    /// </summary>
    public static string Lookup(LanguageHandler table, string code)
    {
        string text = table.GetText(code, null);
        if (text != null) return text;
        table.Prepare();
        return table.GetText(code, null) ?? code ?? "";
    }
}
