/*
 * Drives a TextField through a scripted input source and checks its text, caret, label, hint and
 * events. Build wires a field into a fresh UiScene; a test then selects it with a click, queues
 * input on scene.Source and calls scene.Step, and the field reacts only when that frame runs, so
 * assertions come after the step. The last test uses no input and checks that property changes
 * take effect at once.
 */
using System.Numerics;
using Shirokage.Engine.Input;
using Shirokage.Engine.UI;

namespace Shirokage.Engine.Tests.UI;

public sealed class TextFieldTests
{
    /// <summary>
    /// The centre of the 1080 x 1920 canvas. Build places the 600 x 100 image here and the tests
    /// click the same point, so the press lands on the field.
    /// </summary>
    private static readonly Vector2 At = new(540, 960);

    private static (UiScene Scene, TextField Field, Label Shown, Label Placeholder) Build(string text = "", int limit = 0)
    {
        var scene = new UiScene();
        var image = scene.AddImage(scene.Root, "name", At, new Vector2(600, 100));
        var shown = UIRect.CreateChild(image.SceneObject, "text", Vector2.Zero, Vector2.Zero).Stretch().SceneObject.AddComponent(new Label());
        var placeholder = UIRect.CreateChild(image.SceneObject, "hint", Vector2.Zero, Vector2.Zero).Stretch().SceneObject.AddComponent(new Label { Text = "Your name" });
        // Object initialisers assign in written order: the limit is in place before the text, and
        // the text is set before the label and hint that display it are attached.
        var field = image.SceneObject.AddComponent(new TextField { CharacterLimit = limit, Text = text, TextLabel = shown, Placeholder = placeholder });
        return (scene, field, shown, placeholder);
    }

    // Script steps: "t:xyz" types, "k:Key" presses a key, "p:text" pastes.
    public static TheoryData<string, string, int, string[], string, int> Edits => new()
    {
        { "typing appends", "", 0, ["t:ab", "t:c"], "abc", 3 },
        { "backspace removes before the caret", "abc", 0, ["k:Backspace"], "ab", 2 },
        { "backspace at the start does nothing", "abc", 0, ["k:Home", "k:Backspace"], "abc", 0 },
        { "typing in the middle", "ac", 0, ["k:Left", "t:b"], "abc", 2 },
        { "delete removes after the caret", "abc", 0, ["k:Home", "k:Delete"], "bc", 0 },
        { "caret stops at the ends", "ab", 0, ["k:Right", "k:Right", "k:Home", "k:Left", "t:>"], ">ab", 1 },
        { "paste at the caret", "ad", 0, ["k:Left", "p:bc"], "abcd", 3 },
        { "paste drops line breaks", "", 0, ["p:one\r\ntwo"], "onetwo", 6 },
        { "the limit cuts a paste", "ab", 4, ["p:cdef"], "abcd", 4 },
        { "the limit refuses typing when full", "abcd", 4, ["t:e", "k:Backspace", "t:xy"], "abcx", 4 },
        { "a surrogate pair goes as one", "a", 0, ["t:\U0001F525", "k:Backspace"], "a", 1 },
        { "half a pair is never kept at the limit", "ab", 3, ["t:\U0001F525"], "ab", 2 },
        { "enter does not type", "a", 0, ["k:Enter"], "a", 1 },
    };

    /// <summary>
    /// The rows rely on the caret standing at the end of the text once the click has selected the
    /// field: "ac", Left (caret 1), then "b" gives "abc" with the caret at 2. A limit of 0 means no
    /// limit. Limit and caret count UTF-16 units, so "ab" with limit 3 has one unit free and
    /// refuses an emoji, which needs two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Keyboard_input_edits_the_selected_field(string @case, string start, int limit, string[] script, string expected, int caret)
    {
        var (scene, field, shown, _) = Build(start, limit);
        scene.Click(At);
        Assert.True(field.IsFocused, @case);

        foreach (var step in script)
        {
            // The first character is the kind and the value starts after the colon, so "k:Home"
            // becomes "k" and "Home".
            var (kind, value) = (step[..1], step[2..]);
            switch (kind)
            {
                case "t":
                    scene.Source.Type(value);
                    break;
                case "k":
                    // Enum.Parse throws on a name that InputKey lacks, so a misspelt key in a row
                    // fails the test instead of passing unnoticed.
                    scene.Source.PressKey(Enum.Parse<InputKey>(value));
                    break;
                case "p":
                    scene.Source.Paste(value);
                    break;
            }
            // One frame for each script step, so an edit is applied before the next is queued.
            scene.Step();
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(expected, shown.Text);
    }

    /// <summary>
    /// All three inputs wait for a single step. Handling text before keys would give "ab", and keys
    /// before text would give "abc"; only the queued order gives "ac".
    /// </summary>
    [Fact]
    public void Keys_in_one_frame_apply_in_the_order_pressed()
    {
        var (scene, field, _, _) = Build();
        scene.Click(At);

        scene.Source.Type("ab");
        scene.Source.PressKey(InputKey.Backspace);
        scene.Source.Type("c");
        scene.Step();

        Assert.Equal("ac", field.Text);
    }

    [Fact]
    public void Only_the_selected_interactable_field_hears_the_keyboard()
    {
        var (scene, field, _, _) = Build("x");

        scene.Source.Type("unselected");
        scene.Step();
        Assert.Equal("x", field.Text);

        // The click selects the field first, so in this half Interactable is the one thing that
        // keeps the typing out.
        scene.Click(At);
        field.Interactable = false;
        scene.Source.Type("locked");
        scene.Step();
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void Enter_submits_and_changes_are_reported()
    {
        var (scene, field, _, placeholder) = Build();
        var changes = new List<string>();
        var submitted = new List<string>();
        field.ValueChanged.AddListener(changes.Add);
        field.Submitted.AddListener(submitted.Add);
        Assert.True(placeholder.Enabled);

        scene.Click(At);
        scene.Source.Type("Kai");
        scene.Step();
        scene.Source.PressKey(InputKey.Enter);
        scene.Step();

        // Three characters typed in one frame make one change report with the whole text, and
        // Enter adds none.
        Assert.Equal(["Kai"], changes);
        Assert.Equal(["Kai"], submitted);
        Assert.False(placeholder.Enabled);
    }

    [Fact]
    public void Setting_the_text_applies_the_limit_and_keeps_the_caret_inside()
    {
        var (_, field, _, _) = Build("abcdef");
        field.CaretPosition = 6;

        // The setter trims the existing text without a frame and pulls the caret from 6 back to 3,
        // since a caret past the end would break the next edit.
        field.CharacterLimit = 3;
        Assert.Equal("abc", field.Text);
        Assert.Equal(3, field.CaretPosition);

        field.SetTextWithoutNotify("");
        Assert.Equal(0, field.CaretPosition);
    }
}
