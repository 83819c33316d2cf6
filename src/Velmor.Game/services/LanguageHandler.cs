using System.Text.RegularExpressions;
using System.Xml;
using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// One text table of a screen or room: the "text" elements of the XML file "Xml/" + language + "/" +
/// <see cref="resourcePath"/>, looked up by their "code" attribute. A code the table lacks gives the caller's
/// fallback text, and so does every code when the table cannot be loaded.
/// </summary>
public partial class LanguageHandler : Behaviour
{
    public const string DEFAULT_LANGUAGE = "en";

    /// <summary>The table's name inside the language folder, for example "Game".</summary>
    public string resourcePath = "";

    // First element of each code in document order; later duplicates are ignored.
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>Loads the table of the saved language; called by the owner whenever its scene starts.</summary>
    public virtual void Prepare()
    {
        texts.Clear();
        string language = UsableLanguage(SavedLanguage());
        string tablePath = "Xml/" + language + "/" + resourcePath;
        var table = world.resources.Load<TextAsset>(tablePath);
        if (table == null && language != DEFAULT_LANGUAGE)
        {
            string english = "Xml/" + DEFAULT_LANGUAGE + "/" + resourcePath;
            world.log.Write($"Text table '{tablePath}' is missing; using '{english}' instead");
            tablePath = english;
            table = world.resources.Load<TextAsset>(tablePath);
        }
        if (table == null)
        {
            world.log.Write($"Text table '{tablePath}' is missing; every text of it shows its fallback");
            return;
        }
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(table.text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
        }
        catch (XmlException e)
        {
            world.log.Write($"Text table '{tablePath}' is not well-formed XML (line {e.LineNumber}, position {e.LinePosition}: {e.Message}); every text of it shows its fallback");
            return;
        }
        var root = document.DocumentElement;
        if (root == null || root.Name != "data")
        {
            world.log.Write($"Text table '{tablePath}' has the root element '{root?.Name}' instead of 'data'; every text of it shows its fallback");
            return;
        }
        foreach (XmlNode node in root.ChildNodes)
            if (node is XmlElement { Name: "text" } element && element.HasAttribute("code"))
                texts.TryAdd(element.GetAttribute("code"), element.InnerText);
    }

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
        if (language != null && LanguageTag().IsMatch(language)) return language;
        world.log.Write($"Language code '{language}' of the game-wide save is not a language tag; using '{DEFAULT_LANGUAGE}'");
        return DEFAULT_LANGUAGE;
    }

    [GeneratedRegex(@"^[A-Za-z]{2,3}([-_][A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageTag();
}
