using System.Text;
using Shirokage.Engine.Rendering;

namespace Shirokage.Engine.UI;

/// <summary>
/// The markup labels understand: &lt;color=#rrggbb&gt; (or #rrggbbaa, or a plain colour name) ...
/// &lt;/color&gt; and &lt;b&gt; ... &lt;/b&gt;, nested. Anything else, including a malformed or unmatched
/// tag, stays in the text as written, so a stray '&lt;' in a player's name is shown, not eaten.
/// </summary>
public static class RichText
{
    /// <summary>Splits marked-up text into runs of one style; adjacent runs of the same style are merged.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }
        var colors = new Stack<ColorRgba>();
        var boldDepth = 0;
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var tag, out var end))
            {
                var handled = true;
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                {
                    Flush();
                    boldDepth++;
                }
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                {
                    handled = boldDepth > 0;
                    if (handled)
                    {
                        Flush();
                        boldDepth--;
                    }
                }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                {
                    handled = colors.Count > 0;
                    if (handled)
                    {
                        Flush();
                        colors.Pop();
                    }
                }
                else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag.AsSpan(6), out var color))
                {
                    Flush();
                    colors.Push(color);
                }
                else
                {
                    handled = false;
                }
                if (handled)
                {
                    i = end + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0)
            {
                return;
            }
            ColorRgba? color = colors.Count > 0 ? colors.Peek() : null;
            var bold = boldDepth > 0;
            if (runs.Count > 0 && runs[^1].Color == color && runs[^1].Bold == bold)
            {
                runs[^1] = runs[^1] with { Text = runs[^1].Text + current };
            }
            else
            {
                runs.Add(new TextRun(current.ToString(), color, bold));
            }
            current.Clear();
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string StripTags(string? text)
    {
        var runs = Parse(text);
        return runs.Count switch
        {
            0 => "",
            1 => runs[0].Text,
            _ => string.Concat(runs.Select(static r => r.Text)),
        };
    }

    private static bool TryReadTag(string text, int start, out string tag, out int end)
    {
        end = text.IndexOf('>', start + 1);
        // A tag never spans a line or another '<'.
        if (end < 0 || text.AsSpan(start + 1, end - start - 1).IndexOfAny('<', '\n') >= 0)
        {
            tag = "";
            return false;
        }
        tag = text.Substring(start + 1, end - start - 1);
        return tag.Length > 0;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out ColorRgba color)
    {
        value = value.Trim().Trim('"');
        if (value.StartsWith("#"))
        {
            return ColorRgba.TryParseHex(value, out color);
        }
        return ColorRgba.TryParseName(value, out color);
    }
}
