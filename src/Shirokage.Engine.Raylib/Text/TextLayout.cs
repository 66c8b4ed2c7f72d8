/*
 * Turns a label's styled runs into positioned pieces that can be drawn without further measuring.
 * The caller asks Matches first and calls Build with the same arguments when it answers false;
 * Build records those inputs and refills the piece list in place. It flattens the runs into code
 * points, measures each, breaks them into lines, aligns the block, and cuts each line where the
 * run changes. The pieces share one code point array and differ in start and count, the form
 * TextDrawing.Draw takes.
 */
using System.Numerics;
using Raylib_cs;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Raylib.Text;

/// <summary>
/// A label's text broken into lines and placed in its rectangle, in pixels. Built once and reused until
/// the text, size, rectangle or style changes, so a still label costs only its draw calls.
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

    /// <summary>
    /// Runs are compared by reference, so a text change is noticed only when the label offers a
    /// different list. The texture id stands for the atlas whose glyph metrics gave the advances.
    /// </summary>
    public bool Matches(Label label, int pixelSize, float rectWidth, float rectHeight, Font font) =>
        ReferenceEquals(runs, label.Runs) && PixelSize == pixelSize && width == rectWidth && height == rectHeight
        && alignment == label.Alignment && wrap == label.Wrap && bold == label.Bold && lineSpacing == label.LineSpacing && fontTexture == (int)font.Texture.Id;

    public void Build(Label label, int pixelSize, float rectWidth, float rectHeight, Font font)
    {
        runs = label.Runs;
        PixelSize = pixelSize;
        width = rectWidth;
        height = rectHeight;
        alignment = label.Alignment;
        wrap = label.Wrap;
        bold = label.Bold;
        lineSpacing = label.LineSpacing;
        fontTexture = (int)font.Texture.Id;
        pieces.Clear();

        // Flatten the runs into one code point list with the run of each.
        var codepoints = new List<int>();
        // Parallel to codepoints: runOf[i] is the index of the run that code point i came from.
        var runOf = new List<int>();
        for (var r = 0; r < runs.Count; r++)
        {
            foreach (var rune in runs[r].Text.EnumerateRunes())
            {
                codepoints.Add(rune.Value);
                runOf.Add(r);
            }
        }
        var advances = new float[codepoints.Count];
        // Glyph metrics are in the atlas's own size, which FontLibrary may round: text at 70 px
        // uses a 72 px atlas, so its advances shrink by 70/72.
        var scale = pixelSize / (float)Math.Max(1, font.BaseSize);
        for (var i = 0; i < codepoints.Count; i++)
        {
            // Bold adds one pixel per character, and still only one when run and label are both
            // bold.
            advances[i] = Advance(font, codepoints[i], scale) + (runs[runOf[i]].Bold || label.Bold ? 1 : 0);
        }

        // Greedy line breaking at spaces; a word longer than the line breaks where it must.
        var lines = new List<(int Start, int End, float Width)>();
        // Lines are half-open ranges: End is the first index not drawn, which leaves out the
        // newline or space at the break.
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
            // Spaces may hang past the edge, and a line takes at least one character however
            // narrow the rectangle is. With advances of 10 and a width of 40, "ab cd" overflows at
            // d, so the line "ab" closes with width 20 and c is carried over.
            if (wrap && lineWidth + advances[i] > rectWidth && i > lineStart && c != ' ')
            {
                // A space at the very start of the line is no use as a break, since it would leave
                // an empty line.
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, Measure(advances, lineStart, lastSpace)));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i, lineWidth));
                    lineStart = i;
                }
                lineWidth = Measure(advances, lineStart, i);
                lastSpace = -1;
            }
            if (c == ' ')
            {
                lastSpace = i;
            }
            lineWidth += advances[i];
        }
        // Added even when nothing is left, so empty text still counts as one line and the block
        // height never drops below one line.
        lines.Add((lineStart, codepoints.Count, lineWidth));

        var lineHeight = pixelSize * lineSpacing;
        // Spacing counts only between lines: three lines of 20 px at 1.5 take 20 + 2 * 30 = 80. A
        // block taller than the rectangle gets a negative top unless it is top-aligned.
        var blockHeight = pixelSize + (lineHeight * (lines.Count - 1));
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
                // The loop runs on to end to flush the last piece; testing i == end first keeps
                // runOf from being read past its last element.
                if (i == end || runOf[i] != runOf[pieceStart])
                {
                    if (i > pieceStart)
                    {
                        var run = runs[runOf[pieceStart]];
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
