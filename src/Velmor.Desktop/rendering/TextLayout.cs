namespace Velmor.Desktop;

/// <summary>
/// Breaks text into lines: at line breaks always, and between words where a line would grow wider than the
/// box. A single word wider than the box gets a line of its own rather than being cut.
/// </summary>
public static class TextLayout
{
    public static void Lines(string text, bool wrap, float maxWidth, Func<string, float> measure, List<string> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        foreach (var p in paragraphs)
        {
            if (!wrap || maxWidth <= 0 || measure(p) <= maxWidth) { into.Add(p); continue; }
            var words = p.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    into.Add(line);
                    line = w;
                }
                else line = candidate;
            }
            into.Add(line);
        }
    }
}
