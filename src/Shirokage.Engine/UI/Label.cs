namespace Shirokage.Engine.UI;

/// <summary>
/// Text drawn in its rectangle with the game's TrueType font. With <see cref="RichText"/> on, the markup
/// of <see cref="UI.RichText"/> picks colours and bold per run; the drawer reads <see cref="Runs"/>.
/// "\r\n", "\n" and a lone "\r" break the line. A text too large for its rectangle is wrapped and, if that is
/// not enough, drawn smaller (down to <see cref="MinFontScale"/> of its size); what still does not fit is
/// reported in <see cref="Overflows"/>.
/// </summary>
public sealed class Label : Graphic
{
    private string text = "";
    private bool richText = true;
    private IReadOnlyList<TextRun>? runs;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value != text)
            {
                text = value;
                runs = null;
            }
        }
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Breaks lines at spaces to fit the rectangle's width; off, each line runs on past the edge.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The smallest fraction of <see cref="FontSize"/> the text is shrunk to so that it fits its rectangle.</summary>
    public float MinFontScale { get; set; } = 0.5f;

    /// <summary>
    /// Whether the text as last laid out for drawing runs past its rectangle even at its smallest size
    /// (set by the drawer; false until the label was drawn).
    /// </summary>
    public bool Overflows { get; internal set; }

    /// <summary>The frame (the world clock's count) the label was last drawn in; -1 before its first.</summary>
    public long DrawnFrame { get; internal set; } = -1;

    /// <summary>The glyph height in canvas units the text was last drawn at (below <see cref="FontSize"/> when shrunk to fit).</summary>
    public float DrawnFontSize { get; internal set; }

    /// <summary>Extra distance between lines as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public bool RichText
    {
        get => richText;
        set
        {
            if (value != richText)
            {
                richText = value;
                runs = null;
            }
        }
    }

    /// <summary>The text split into styled runs (one plain run when rich text is off). Cached until the text changes.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= richText
        ? UI.RichText.Parse(text)
        : text.Length == 0 ? [] : [new TextRun(text, null, false)];

    /// <summary>The text as it reads on screen, without markup.</summary>
    public string PlainText => richText ? string.Concat(Runs.Select(static r => r.Text)) : text;
}
