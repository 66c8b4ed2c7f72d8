namespace Shirokage.Engine.Raylib.Text;

/// <summary>
/// The characters the font atlases hold: Latin, the store's currency symbols, the Cyrillic letters and the
/// Arabic presentation forms that price texts use, and whatever the game's texts add while it runs.
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>Currency signs of the store's price table.</summary>
    public const string CurrencySymbols = "€₹₩£¥₺₦₽₴₸₱₫₪¢₡₲₵₭₮";

    private readonly HashSet<int> codepoints = [];
    private int[]? array;

    public GlyphSet(string extra)
    {
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x410, 0x44F);
        AddRange(0x401, 0x401);
        AddRange(0x451, 0x451);
        // Isolated and final forms of the Arabic letters: texts are stored pre-shaped.
        AddRange(0xFE80, 0xFEFC);
        AddRange(0x660, 0x669);
        Add(CurrencySymbols);
        Add("…•–—‘’“”«»×÷−");
        Add(extra);
    }

    /// <summary>Raised once for each batch of new characters: the atlases must be rebuilt.</summary>
    public bool Changed { get; set; }

    public int Count => codepoints.Count;

    public bool Contains(int codepoint) => codepoints.Contains(codepoint);

    public void Add(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            Add(rune.Value);
        }
    }

    public void Add(int codepoint)
    {
        if (codepoint >= 0x20 && codepoints.Add(codepoint))
        {
            array = null;
            Changed = true;
        }
    }

    public int[] ToArray()
    {
        if (array is null)
        {
            array = [.. codepoints];
            Array.Sort(array);
        }
        return array;
    }

    private void AddRange(int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            Add(c);
        }
    }

    /// <summary>The runes of a text as code points, for drawing without building strings.</summary>
    public static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            list.Add(rune.Value);
        }
        return [.. list];
    }
}
