namespace PracticePlayer.Platform.UI;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>One piece of laid-out text with one style, positioned relative to the text box's top-left corner, in pixels.</summary>
public sealed class TextFragment
{
    public required string Text;
    public float X, Y, Width, Height;
    public float Size;
    public bool Bold, Underline;
    public Color? Color;
    public string? Link;
    internal TextRun? Run;
}

/// <summary>Rich text broken into lines that fit a width, measured in pixels.</summary>
public sealed class TextLayout
{
    public List<TextFragment> Fragments { get; } = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>
    /// Lays out <paramref name="runs"/> (sizes in UI units, multiplied by <paramref name="scale"/>).
    /// With <paramref name="wrap"/>, words move to the next line when they do not fit
    /// <paramref name="maxWidth"/>; a word longer than a line is broken between characters.
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, ITextMeasurer m, float scale, float maxWidth, bool wrap, TextAlign align)
    {
        var layout = new TextLayout();
        var line = new List<TextFragment>();
        float x = 0, y = 0;
        var lastSize = runs.Count > 0 ? runs[0].Size * scale : 0;
        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;

        void EndLine()
        {
            // Spaces at the end of a line take no room when it is aligned.
            if (line.Count > 0)
            {
                var last = line[^1];
                var trimmed = last.Text.TrimEnd(' ');
                if (trimmed.Length != last.Text.Length)
                {
                    last.Width = trimmed.Length == 0 ? 0 : m.MeasureWidth(trimmed, last.Size, last.Bold);
                    last.Text = trimmed;
                }
            }
            float h = 0;
            foreach (var f in line) h = Math.Max(h, m.LineHeight(f.Size));
            if (line.Count == 0) h = m.LineHeight(lastSize);
            var w = line.Count == 0 ? 0 : line[^1].X + line[^1].Width;
            foreach (var f in line)
            {
                // Smaller text sits on the line's bottom, close to a shared baseline.
                f.Y = y + h - m.LineHeight(f.Size);
                f.Height = m.LineHeight(f.Size);
            }
            var shift = align switch
            {
                TextAlign.Center when !float.IsInfinity(maxWidth) && maxWidth > 0 => (maxWidth - w) * 0.5f,
                TextAlign.Right when !float.IsInfinity(maxWidth) && maxWidth > 0 => maxWidth - w,
                _ => 0,
            };
            foreach (var f in line) f.X += shift;
            foreach (var f in line) if (f.Text.Length > 0) layout.Fragments.Add(f);
            layout.Width = Math.Max(layout.Width, w);
            layout.LineCount++;
            y += h;
            x = 0;
            line.Clear();
        }

        void Put(TextRun run, string piece, float size, float width)
        {
            if (line.Count > 0 && ReferenceEquals(line[^1].Run, run) && line[^1].X + line[^1].Width == x)
            {
                line[^1].Text += piece;
                line[^1].Width += width;
            }
            else
            {
                line.Add(new TextFragment
                {
                    Text = piece, X = x, Width = width, Size = size, Bold = run.Bold, Underline = run.Underline,
                    Color = run.Color, Link = run.Link, Run = run,
                });
            }
            x += width;
        }

        foreach (var run in runs)
        {
            var size = run.Size * scale;
            lastSize = size;
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n') { EndLine(); i++; continue; }
                var start = i;
                var space = text[i] == ' ';
                while (i < text.Length && text[i] != '\n' && (text[i] == ' ') == space) i++;
                var piece = text[start..i];
                if (space)
                {
                    if (x == 0 && layout.LineCount > 0 && wrap) continue; // no leading blanks on a wrapped line
                    Put(run, piece, size, m.MeasureWidth(piece, size, run.Bold));
                    continue;
                }
                var w = m.MeasureWidth(piece, size, run.Bold);
                if (x + w > limit && x > 0)
                {
                    EndLine();
                }
                if (w > limit)
                {
                    // A word wider than the line: break it where it no longer fits.
                    var from = 0;
                    while (from < piece.Length)
                    {
                        var take = 1;
                        while (from + take < piece.Length && x + m.MeasureWidth(piece.Substring(from, take + 1), size, run.Bold) <= limit) take++;
                        var part = piece.Substring(from, take);
                        Put(run, part, size, m.MeasureWidth(part, size, run.Bold));
                        from += take;
                        if (from < piece.Length) EndLine();
                    }
                    continue;
                }
                Put(run, piece, size, w);
            }
        }
        if (line.Count > 0 || layout.LineCount == 0 || (runs.Count > 0 && runs[^1].Text.EndsWith('\n'))) EndLine();
        layout.Height = y;
        return layout;
    }
}
