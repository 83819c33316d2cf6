using System.Text;
using System.Xml;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// One text table of a screen or room: the "text" elements of the XML file "Xml/" + language + "/" +
/// <see cref="resourcePath"/>, looked up by their "code" attribute. A code the table lacks gives the caller's
/// fallback text, and so does every code when the table cannot be loaded.
/// </summary>
public class LanguageHandler : Behaviour
{
    public const string DEFAULT_LANGUAGE = "en";

    /// <summary>The table's name inside the language folder, for example "Game".</summary>
    public string resourcePath = "";

    // First element of each code in document order; later duplicates are ignored.
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>Deepest element nesting a table may have; designer tables use two or three levels.</summary>
    public const int MAX_DEPTH = 64;

    /// <summary>
    /// Loads the table of the saved language; called by the owner whenever its scene starts. A table of
    /// another language that is missing or cannot be used gives way to the English one; when that cannot be
    /// used either, every text shows its fallback.
    /// </summary>
    public virtual void Prepare()
    {
        texts.Clear();
        string language = UsableLanguage(SavedLanguage());
        string tablePath = "Xml/" + language + "/" + resourcePath;
        string problem = TryRead(tablePath);
        if (problem == null) return;
        if (language != DEFAULT_LANGUAGE)
        {
            string english = "Xml/" + DEFAULT_LANGUAGE + "/" + resourcePath;
            world.log.Write($"Text table '{tablePath}' {problem}; using '{english}' instead");
            tablePath = english;
            problem = TryRead(tablePath);
            if (problem == null) return;
        }
        world.log.Write($"Text table '{tablePath}' {problem}; every text of it shows its fallback");
    }

    /// <summary>Reads one table into the look-up; gives why it cannot be used, or null once it is in.</summary>
    string TryRead(string tablePath)
    {
        TextAsset table;
        try { table = world.resources.Load<TextAsset>(tablePath); }
        catch (Exception e) { return $"could not be read ({e.GetType().Name}: {e.Message})"; }
        if (table == null) return "is missing";

        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        string problem = ReadTable(table.text, found);
        if (problem != null) return problem;
        foreach (var (code, text) in found) texts[code] = text;
        return null;
    }

    /// <summary>
    /// Reads a table's XML into <paramref name="found"/> (code to text, the first element of each code); gives why
    /// the table cannot be used, or null.
    /// </summary>
    public static string ReadTable(string xml, Dictionary<string, string> found)
    {
        ArgumentNullException.ThrowIfNull(found);
        // The whole table is read before any of it is used, so a table broken at its end does not give half
        // its texts. The reader refuses document types (no entity can expand or reach a file), resolves
        // nothing and keeps its own element stack, so deep nesting costs memory only up to the limit.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml ?? ""), settings);
            if (reader.Read() && reader.NodeType == XmlNodeType.XmlDeclaration && reader.GetAttribute("encoding") is { } encoding && !IsReadEncoding(encoding))
                return $"declares the encoding '{encoding}', but text tables are read as UTF-8";
            if (reader.MoveToContent() != XmlNodeType.Element) return "has no root element";
            if (reader.Name != "data") return $"has the root element '{reader.Name}' instead of 'data'";
            string code = null;
            var content = new StringBuilder();
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element && reader.Depth > MAX_DEPTH)
                    return $"nests elements more than {MAX_DEPTH} levels deep (line {LineOf(reader)})";
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element when reader.Depth == 1:
                        // Only direct "text" children of the root with a code count; the first of a code wins.
                        code = reader.Name == "text" ? reader.GetAttribute("code") : null;
                        content.Clear();
                        if (code != null && reader.IsEmptyElement)
                        {
                            found.TryAdd(code, "");
                            code = null;
                        }
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace when code != null:
                        content.Append(reader.Value);
                        break;
                    case XmlNodeType.EndElement when reader.Depth == 1 && code != null:
                        found.TryAdd(code, content.ToString());
                        code = null;
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            return $"is not well-formed XML (line {e.LineNumber}, position {e.LinePosition}: {e.Message})";
        }
        catch (Exception e)
        {
            return $"could not be read as XML ({e.GetType().Name}: {e.Message})";
        }
        return null;
    }

    // The resource loader decodes text files as UTF-8 (or UTF-16 with a byte-order mark); a table declaring
    // any other encoding would show its other characters garbled.
    static bool IsReadEncoding(string name) =>
        name.ToLowerInvariant() is "utf-8" or "utf8" or "utf-16" or "utf16" or "unicode" or "us-ascii" or "ascii";

    static int LineOf(XmlReader reader) => reader is IXmlLineInfo info ? info.LineNumber : 0;

    /// <summary>The text of a code; the fallback when the table has no element with that code.</summary>
    public string GetText(string id, string defaultText)
    {
        if (id != null && texts.TryGetValue(id, out var text)) return text;
        return defaultText;
    }

    string SavedLanguage()
    {
        var save = SaveMainVariables.For(world);
        return save != null ? save.saveMainData?.language : DEFAULT_LANGUAGE;
    }

    /// <summary>
    /// The language code names a folder, so only a plain language tag is taken ("en", "pt-BR"); anything
    /// else, such as a path, falls back to English.
    /// </summary>
    string UsableLanguage(string language)
    {
        if (IsLanguageTag(language)) return language;
        world.log.Write($"Language code '{language}' of the game-wide save is not a language tag; using '{DEFAULT_LANGUAGE}'");
        return DEFAULT_LANGUAGE;
    }

    /// <summary>
    /// Two or three ASCII letters, then any number of parts of two to eight ASCII letters or digits, each after a
    /// "-" or "_" ("en", "pt-BR", "zh_Hant_TW"). Checked by hand: the regular expression engine would be loaded
    /// for this one test, a megabyte of memory for the whole game.
    /// </summary>
    internal static bool IsLanguageTag(string tag)
    {
        if (tag == null) return false;
        int i = 0;
        while (i < tag.Length && char.IsAsciiLetter(tag[i])) i++;
        if (i < 2 || i > 3) return false;
        while (i < tag.Length)
        {
            if (tag[i] != '-' && tag[i] != '_') return false;
            int start = ++i;
            while (i < tag.Length && char.IsAsciiLetterOrDigit(tag[i])) i++;
            if (i - start < 2 || i - start > 8) return false;
        }
        return true;
    }
}
