/*
 * Turns one text table into a damaged variant and a short description of the damage. Apply seeds a
 * generator from the mutation, picks one text element if there is any, and then branches on the
 * kind. Nothing is kept between calls, so the same original, kind and seed give the same result.
 * Work is done on the raw string, without parsing it, because the result may not be XML at all.
 */
using System.Text.RegularExpressions;

namespace Velmor.Suites;

/// <summary>
/// Mutates text tables as text, so it can make what an XML writer never would: broken declarations, entities,
/// deep nesting, characters XML forbids, cut files.
/// </summary>
public static partial class XmlMutator
{
    /// <summary>
    /// These names must match the case labels in Apply. "flip-char" has no label of its own and is
    /// served by the default branch.
    /// </summary>
    public static readonly string[] Kinds =
    {
        "delete-element", "duplicate-element", "bad-attribute", "deep-nesting", "nul-char", "lone-surrogate",
        "bad-declaration", "dtd-entity", "foreign-root", "unknown-element", "huge-text", "truncate", "flip-char",
    };

    /// <summary>
    /// Some of these break the grammar, such as the one without a version. Others are well formed
    /// but name an encoding that may not fit the file's bytes.
    /// </summary>
    static readonly string[] Declarations =
    {
        "<?xml version=\"2.0\"?>", "<?xml version=\"1.0\" encoding=\"no-such-encoding\"?>", "<?xml version=\"1.0\" encoding=\"utf-32\"?>",
        "<?xml version=\"1.0\" standalone=\"maybe\"?>", "<?xml?>", "<?xml encoding=\"utf-8\"?>", "<?xml version=\"1.0\" encoding=\"\"?>",
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>", "<?xml version='1.0' encoding='ascii'?>",
    };

    /// <summary>
    /// The lazy match ends at the first closing tag, so neighbouring elements stay separate, and
    /// Singleline lets a text span several lines.
    /// </summary>
    [GeneratedRegex(@"<text\b[^>]*>.*?</text>", RegexOptions.Singleline)]
    private static partial Regex TextElement();

    public static (string text, string description) Apply(string original, Mutation m)
    {
        // The order of draws matters: the element is picked first, then each case draws its own
        // choices. An added or moved draw changes what existing seeds produce.
        var rng = new Random(m.seed);
        var elements = TextElement().Matches(original).ToList();
        Match pick = elements.Count > 0 ? elements[rng.Next(elements.Count)] : null;
        // Cuts by position rather than by value, so only the picked element changes even when an
        // identical one exists elsewhere.
        string Splice(Match at, string replacement) => original[..at.Index] + replacement + original[(at.Index + at.Length)..];
        // Cases guarded by pick need a text element. Without one they fall through to the default
        // and change a single character instead.
        switch (m.kind)
        {
            case "delete-element" when pick != null:
                return (Splice(pick, ""), $"removed {Figures.Short(pick.Value, 60)}");
            case "duplicate-element" when pick != null:
                return (Splice(pick, pick.Value + pick.Value), $"doubled {Figures.Short(pick.Value, 60)}");
            case "bad-attribute" when pick != null:
            {
                string[] forms = { "code", "code=\"\"", "code=\"a\" code=\"b\"", "cod=\"x\"", "code='unterminated", "code=\"&amp;&lt;\u0001\"" };
                string form = forms[rng.Next(forms.Length)];
                // A dollar sign has a special meaning in a regex replacement, so it is doubled to
                // be taken literally.
                string changed = Regex.Replace(pick.Value, "code=\"[^\"]*\"", form.Replace("$", "$$"));
                return (Splice(pick, changed), $"attribute -> {form}");
            }
            case "deep-nesting" when pick != null:
            {
                int depth = new[] { 100, 1000, 10000, 100000 }[rng.Next(4)];
                // The opening tag is kept with its attributes and only the body is wrapped, in
                // balanced tags, so depth is what gets tested. For <text code="a">hi</text>, open
                // is 15 and body is "hi". At depth 100000 the tags add 700,000 characters.
                int open = pick.Value.IndexOf('>') + 1;
                string body = pick.Value[open..^"</text>".Length];
                string nested = string.Concat(Enumerable.Repeat("<b>", depth)) + body + string.Concat(Enumerable.Repeat("</b>", depth));
                return (Splice(pick, pick.Value[..open] + nested + "</text>"), $"text nested {depth} elements deep");
            }
            case "nul-char" when pick != null:
            {
                // XML 1.0 forbids this character both raw and as a reference, and the two forms
                // can fail at different points in a reader. The length tells them apart in the
                // description.
                string nul = rng.Next(2) == 0 ? "\u0000" : "&#0;";
                return (Splice(pick, pick.Value.Insert(pick.Value.Length - "</text>".Length, nul)), $"{(nul.Length == 1 ? "raw NUL" : "&#0;")} in a text");
            }
            case "lone-surrogate" when pick != null:
            {
                string s = rng.Next(2) == 0 ? "&#xD800;" : "\uDC00";
                return (Splice(pick, pick.Value.Insert(pick.Value.Length - "</text>".Length, s)), $"{(s.Length == 1 ? "raw" : "referenced")} lone surrogate in a text");
            }
            case "bad-declaration":
            {
                string d = Declarations[rng.Next(Declarations.Length)];
                // The existing declaration is removed first so that the new one is the only one.
                // About one time in four it goes inside the root, where XML does not allow a
                // declaration.
                string body = Regex.Replace(original, @"^\s*<\?xml[^>]*\?>", "");
                bool late = rng.Next(4) == 0;
                return (late ? body.Replace("<data>", "<data>" + d) : d + body, $"declaration {(late ? "inside the root: " : "")}{d}");
            }
            case "dtd-entity":
            {
                // In the second entry a is 10 characters, b is ten times a, or 100, and c is ten
                // times b, or 1000. The last two point to files outside the document.
                string[] dtds =
                {
                    "<!DOCTYPE data [<!ENTITY e \"expanded\">]>",
                    "<!DOCTYPE data [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">]>",
                    "<!DOCTYPE data SYSTEM \"file:///etc/passwd\">",
                    "<!DOCTYPE data [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>",
                };
                string dtd = dtds[rng.Next(dtds.Length)];
                string text = original.Replace("<data>", dtd + "<data>");
                // The inserted document type has shifted the positions, so Splice cannot be used
                // and the element is found by value, which also changes identical copies. No
                // document type declares all three entities, so some references are always
                // undeclared.
                if (pick != null) text = text.Replace(pick.Value, pick.Value.Replace("</text>", "&e;&c;&x;</text>"));
                return (text, $"document type {Figures.Short(dtd, 60)}");
            }
            case "foreign-root":
                // Both tags are renamed together, so the root stays balanced and only its name is
                // unexpected.
                return (original.Replace("<data>", "<root>").Replace("</data>", "</root>"), "root element 'root'");
            case "unknown-element" when pick != null:
                // The additions are well formed siblings after the picked element, so they test
                // how a reader treats content, not syntax.
                return (Splice(pick, pick.Value + "<note code=\"x\">?</note><text>no code</text><text code=\"y\"><![CDATA[c]]></text>"), "unknown and code-less elements");
            case "huge-text" when pick != null:
            {
                int n = new[] { 100_000, 5_000_000 }[rng.Next(2)];
                return (Splice(pick, pick.Value.Insert(pick.Value.Length - "</text>".Length, new string('x', n))), $"a text of {n} characters");
            }
            case "truncate":
            {
                // The cut can fall anywhere, even inside a tag. With at = 4, characters 0 to 3
                // remain.
                int at = rng.Next(original.Length);
                return (original[..at], $"cut at character {at} of {original.Length}");
            }
            default:
            {
                // One character is replaced by one from the ASCII range, control characters
                // included, so the length stays the same.
                int at = rng.Next(original.Length);
                char c = (char)rng.Next(0, 128);
                return (original[..at] + c + original[(at + 1)..], $"character {at} -> U+{(int)c:X4}");
            }
        }
    }
}
