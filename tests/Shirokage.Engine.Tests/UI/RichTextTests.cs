/*
 * Checks how markup becomes runs, stretches of text that share a colour and weight, and how a
 * label uses them. The table test feeds text straight to RichText.Parse and compares the runs in a
 * compact written form; the other goes through Label, whose PlainText and Runs must follow its
 * current settings. Tags that the parser cannot use are expected back as plain text.
 */
using Shirokage.Engine.Rendering;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class RichTextTests
{
    // Runs written as text|colour|b, colour as hex or "-" for the label's own.
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "plain", "Souls: 120", ["Souls: 120|-|"] },
        { "colour", "Get <color=#ff0000>300</color> SL", ["Get |-|", "300|#FF0000FF|", " SL|-|"] },
        { "colour with alpha, upper-case tag", "<COLOR=#00FF0080>half</COLOR>", ["half|#00FF0080|"] },
        { "bold", "a <b>big</b> hit", ["a |-|", "big|-|b", " hit|-|"] },
        { "nested: bold inside colour", "<color=#0000ff>x<b>y</b>z</color>", ["x|#0000FFFF|", "y|#0000FFFF|b", "z|#0000FFFF|"] },
        { "inner colour wins and the outer returns", "<color=#ff0000>r<color=#00ff00>g</color>r</color>", ["r|#FF0000FF|", "g|#00FF00FF|", "r|#FF0000FF|"] },
        { "named colour", "<color=yellow>!</color>", ["!|#FFEB04FF|"] },
        { "unclosed tag applies to the end", "<b>open", ["open|-|b"] },
        { "stray closing tags stay as text", "a</b></color>b", ["a</b></color>b|-|"] },
        { "unknown tags stay as text", "<i>x</i>", ["<i>x</i>|-|"] },
        { "bad colour stays as text", "<color=#12>x</color>", ["<color=#12>x</color>|-|"] },
        { "lone angle brackets", "1 < 2 > 0 <", ["1 < 2 > 0 <|-|"] },
        { "empty tags merge", "<b></b>ab", ["ab|-|"] },
        { "empty", "", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_splits_into_styled_runs(string @case, string text, string[] expected)
    {
        // ToHex gives eight upper-case digits including alpha, so #ff0000 in the markup comes back
        // as #FF0000FF; a run without a colour of its own has null and is written as "-".
        var runs = RichText.Parse(text).Select(r => $"{r.Text}|{(r.Color is { } c ? c.ToHex() : "-")}|{(r.Bold ? "b" : "")}");

        Assert.True(expected.SequenceEqual(runs), $"{@case}: got [{string.Join(", ", runs)}]");
    }

    [Fact]
    public void A_label_reparses_when_its_text_changes_and_can_show_markup_as_written()
    {
        var label = new Label { Text = "<b>1</b>" };
        Assert.Equal("1", label.PlainText);
        Assert.True(label.Runs[0].Bold);

        // The same label is reused, so runs kept from the old text would show.
        label.Text = "<color=#ffffff>2</color>";
        Assert.Equal(ColorRgba.White, label.Runs[0].Color);

        // Turning markup off must also replace the parsed runs, though Text is unchanged.
        label.RichText = false;
        Assert.Equal("<color=#ffffff>2</color>", label.PlainText);
        Assert.Single(label.Runs);
        Assert.Null(label.Runs[0].Color);
    }
}
