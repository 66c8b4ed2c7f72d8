using System.Numerics;
using Raylib_cs;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>
/// A label's text broken into lines and placed in its rectangle, in pixels, at the largest size up to the
/// label's own at which it fits (wrapped at spaces where the label wraps). Built once and reused until the
/// text, size, rectangle or style changes, so a still label costs only its draw calls.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<TextPiece> pieces = [];

    public IReadOnlyList<TextPiece> Pieces => pieces;
    public int PixelSize { get; private set; }

    // What the layout was built for.
    private IReadOnlyList<TextRun>? runs;
    private float width;
    private float height;
    private TextAlignment alignment;
    private bool wrap;
    private bool bold;
    private float lineSpacing;
    private int fontTexture;

    private float minFontScale;

    /// <summary>The text ran past its rectangle even at its smallest size.</summary>
    public bool Overflows { get; private set; }

    public bool Matches(Label label, int pixelSize, float rectWidth, float rectHeight, Font font) =>
        ReferenceEquals(runs, label.Runs) && requestedSize == pixelSize && width == rectWidth && height == rectHeight
        && alignment == label.Alignment && wrap == label.Wrap && bold == label.Bold && lineSpacing == label.LineSpacing
        && minFontScale == label.MinFontScale && fontTexture == (int)font.Texture.Id;

    private int requestedSize;

    public void Build(Label label, int pixelSize, float rectWidth, float rectHeight, Font font)
    {
        runs = label.Runs;
        requestedSize = pixelSize;
        width = rectWidth;
        height = rectHeight;
        alignment = label.Alignment;
        wrap = label.Wrap;
        bold = label.Bold;
        lineSpacing = label.LineSpacing;
        minFontScale = label.MinFontScale;
        fontTexture = (int)font.Texture.Id;
        pieces.Clear();

        // Flatten the runs into one code point list with the run of each; "\r\n" and a lone "\r" become "\n".
        var codepoints = new List<int>();
        var runOf = new List<int>();
        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var rune in runs[r].Text.EnumerateRunes())
            {
                var c = rune.Value;
                if (c == '\n' && codepoints.Count > 0 && codepoints[^1] == '\r')
                {
                    codepoints[^1] = '\n';
                    continue;
                }
                codepoints.Add(c);
                runOf.Add(r);
            }
        }
        for (var i = 0; i < codepoints.Count; i++)
        {
            if (codepoints[i] == '\r')
            {
                codepoints[i] = '\n';
            }
        }

        // The largest size at which the text fits, wrapping at spaces; at the smallest size words may break.
        var smallest = Math.Min(pixelSize, Math.Max(4, (int)MathF.Round(pixelSize * Math.Clamp(label.MinFontScale, 0, 1))));
        var size = pixelSize;
        var advances = new float[codepoints.Count];
        List<(int Start, int End, float Width)> lines;
        while (true)
        {
            Advances(label, font, codepoints, runOf, size, advances);
            lines = Break(codepoints, advances, rectWidth, splitWords: false);
            if (Fits(lines, size, rectWidth, rectHeight) || size <= smallest)
            {
                break;
            }
            size = Math.Max(smallest, size - Math.Max(1, size / 16));
        }
        if (!Fits(lines, size, rectWidth, rectHeight))
        {
            lines = Break(codepoints, advances, rectWidth, splitWords: true);
        }
        Overflows = !Fits(lines, size, rectWidth, rectHeight);
        PixelSize = size;
        Place(codepoints, runOf, advances, lines, size, rectWidth, rectHeight);
    }

    private void Advances(Label label, Font font, List<int> codepoints, List<int> runOf, int size, float[] advances)
    {
        var scale = size / (float)Math.Max(1, font.BaseSize);
        for (var i = 0; i < codepoints.Count; i++)
        {
            advances[i] = codepoints[i] == '\n' ? 0 : Advance(font, codepoints[i], scale) + (runs![runOf[i]].Bold || label.Bold ? 1 : 0);
        }
    }

    /// <summary>Greedy line breaking at spaces; with <paramref name="splitWords"/> a word longer than the line breaks where it must.</summary>
    private List<(int Start, int End, float Width)> Break(List<int> codepoints, float[] advances, float rectWidth, bool splitWords)
    {
        var lines = new List<(int Start, int End, float Width)>();
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < codepoints.Count; i++)
        {
            var c = codepoints[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i, lineWidth));
                lineStart = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            if (wrap && lineWidth + advances[i] > rectWidth && i > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, Measure(advances, lineStart, lastSpace)));
                    lineStart = lastSpace + 1;
                    lineWidth = Measure(advances, lineStart, i);
                    lastSpace = -1;
                }
                else if (splitWords)
                {
                    lines.Add((lineStart, i, lineWidth));
                    lineStart = i;
                    lineWidth = 0;
                    lastSpace = -1;
                }
            }
            if (c == ' ')
            {
                lastSpace = i;
            }
            lineWidth += advances[i];
        }
        lines.Add((lineStart, codepoints.Count, lineWidth));
        // Spaces where a line was broken take no room (the last line keeps its own, where a caret may stand).
        for (var l = 0; l < lines.Count - 1; l++)
        {
            var (start, end, w) = lines[l];
            while (end > start && codepoints[end - 1] == ' ')
            {
                end--;
                w -= advances[end];
            }
            lines[l] = (start, end, w);
        }
        return lines;
    }

    private bool Fits(List<(int Start, int End, float Width)> lines, int size, float rectWidth, float rectHeight)
    {
        const float Slack = 0.5f;
        var blockHeight = size + (size * lineSpacing * (lines.Count - 1));
        return blockHeight <= rectHeight + Slack && lines.TrueForAll(l => l.Width <= rectWidth + Slack);
    }

    private void Place(List<int> codepoints, List<int> runOf, float[] advances, List<(int Start, int End, float Width)> lines, int size, float rectWidth, float rectHeight)
    {
        var lineHeight = size * lineSpacing;
        var blockHeight = size + (lineHeight * (lines.Count - 1));
        var top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0f,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rectHeight - blockHeight,
            _ => (rectHeight - blockHeight) / 2,
        };
        var horizontal = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
            _ => 0.5f,
        };
        var all = codepoints.ToArray();
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end, w) = lines[l];
            var x = (rectWidth - w) * horizontal;
            var y = top + (l * lineHeight);
            var pieceStart = start;
            for (var i = start; i <= end; i++)
            {
                if (i == end || runOf[i] != runOf[pieceStart])
                {
                    if (i > pieceStart)
                    {
                        var run = runs![runOf[pieceStart]];
                        pieces.Add(new TextPiece(all, pieceStart, i - pieceStart, new Vector2(x, y), run.Color, run.Bold));
                        x += Measure(advances, pieceStart, i);
                    }
                    pieceStart = i;
                }
            }
        }
    }

    private static float Measure(float[] advances, int start, int end)
    {
        var sum = 0f;
        for (var i = start; i < end; i++)
        {
            sum += advances[i];
        }
        return sum;
    }

    private static unsafe float Advance(Font font, int codepoint, float scale)
    {
        if (font.Glyphs == null || font.GlyphCount == 0)
        {
            return 0;
        }
        var index = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        // A glyph without an advance uses its atlas width, as raylib does when drawing, so the
        // measured positions agree with TextDrawing's zero spacing.
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) * scale;
    }
}
