/*
 * Turns label markup into a flat list of runs in one pass over the text. Parse gathers characters
 * in a buffer, and the local TryApply changes the current style when it recognises a tag. Both
 * share the style variables and the stacks of outer values, which closing tags restore. The buffer
 * must be flushed before a style changes, because Flush stamps the waiting text with the style in
 * force at that moment. A tag left open keeps its effect to the end of the text.
 */
using System.Globalization;
using System.Text;

namespace PracticePlayer.Platform.UI;

/// <summary>A stretch of text with one style. <see cref="Size"/> is in UI units.</summary>
public sealed record TextRun(string Text, float Size, bool Bold, bool Underline, Color? Color, string? Link);

/// <summary>
/// Parses the markup of labels: &lt;b&gt;, &lt;u&gt;, &lt;size=N&gt; (units or N%), &lt;color=#rrggbb[aa]&gt;,
/// &lt;link="id"&gt;, &lt;br&gt; and their closing tags. Line breaks stay in the text as '\n'.
/// Anything that is not a known tag is shown as it is written.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, float baseSize, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var sizes = new Stack<float>();
        var colors = new Stack<Color?>();
        var links = new Stack<string?>();
        // Counts rather than flags, so in "<b><b>x</b>y</b>" the y is still bold after the first
        // closing tag.
        int bold = baseBold ? 1 : 0, underline = 0;
        float size = baseSize;
        Color? color = null;
        string? link = null;
        var sb = new StringBuilder();

        void Flush()
        {
            // Adjacent tags leave nothing between them, and no empty run is added.
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), size, bold > 0, underline > 0, color, link));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // When the tag is unknown or has no '>', only the '<' is taken as text and
                // scanning goes on right after it. In "a < b <b>c" the first candidate " b <b" is
                // rejected, yet the real tag is still found.
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c == '\r' ? '\n' : c);
            // A "\r\n" pair becomes one '\n', and so does a lone '\r'.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            i++;
        }
        Flush();
        return runs;

        bool TryApply(string tag)
        {
            var t = tag.Trim();
            var lower = t.ToLowerInvariant();
            switch (lower)
            {
                case "b": Flush(); bold++; return true;
                // The floor is 1 for a bold base, so a stray closing tag cannot make a bold label
                // thin.
                case "/b": Flush(); bold = Math.Max(baseBold ? 1 : 0, bold - 1); return true;
                case "u": Flush(); underline++; return true;
                case "/u": Flush(); underline = Math.Max(0, underline - 1); return true;
                // No flush is needed, since a line break leaves the style alone and can stay
                // inside the run.
                case "br": case "br/": case "br /": sb.Append('\n'); return true;
                // A closing tag with no opener falls back to the base size.
                case "/size": Flush(); size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true;
                case "/color": Flush(); color = colors.Count > 0 ? colors.Pop() : null; return true;
                case "/link": Flush(); link = links.Count > 0 ? links.Pop() : null; return true;
            }
            var eq = t.IndexOf('=');
            if (eq <= 0) return false;
            var name = lower[..eq].Trim();
            // Taken from the text in its own case, unlike the name, so a link id keeps its
            // capitals.
            var value = Unquote(t[(eq + 1)..]);
            switch (name)
            {
                case "size":
                    float n;
                    // Percentages apply to the current size, not the base: from 20, 150% gives 30,
                    // and 50% nested in that gives 15.
                    if (value.EndsWith('%') && float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct))
                        n = size * pct / 100f;
                    else if (!float.TryParse(value.Replace("px", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out n))
                        return false;
                    // Rejected before anything is flushed or pushed, so a bad tag leaves the state
                    // untouched and shows as text.
                    if (n <= 0) return false;
                    Flush(); sizes.Push(size); size = n; return true;
                case "color":
                    var parsed = Color.TryParseHex(value) ?? Named(value);
                    if (parsed is null) return false;
                    Flush(); colors.Push(color); color = parsed; return true;
                case "link":
                    Flush(); links.Push(link); link = value; return true;
            }
            return false;
        }
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        // Only a matching pair of quotes is removed, and spaces inside it are kept.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static Color? Named(string name) => name.ToLowerInvariant() switch
    {
        "white" => Color.White,
        "black" => Color.Black,
        "red" => Theme.Danger,
        "green" => Theme.Positive,
        "yellow" => Theme.Warning,
        "blue" => Theme.Accent,
        "grey" or "gray" => Theme.TextMuted,
        _ => null,
    };

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, 1).Select(r => r.Text));
}
