using System.Numerics;
using Shirokage.Desktop.Tests.Window;
using Shirokage.Engine.Core;
using Shirokage.Engine.Raylib.Hosting;
using Shirokage.Engine.UI;
using Shirokage.Game.Run;
using Shirokage.Game.Screens.PopUps;

namespace Shirokage.Desktop.Tests.Features;

[Collection(WindowCollection.Name)]
public sealed class PopUpWindowTests : IDisposable
{
    // A full fade takes half a second; a few frames more and the pop-up is settled.
    private const int FadeFrames = 36;

    private readonly string folder = Directory.CreateTempSubdirectory("shirokage-popup-").FullName;
    private readonly WindowedMainScene game = new();
    private readonly PopUpManager popUps;

    public PopUpWindowTests() => popUps = PopUpLayout.Create(game.World);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static Vector2 CentreOf(Component widget) => PointerScript.CentreOf(UIRect.Of(widget.SceneObject));

    private static (int X, int Y, int Width, int Height) PixelsOf(Component widget, int margin = 0) => PointerScript.PixelsOf(widget, margin);

    private HostResult Run(PointerScript script, Action<HostFrame>? beforeFrame = null, string? screenshot = null) =>
        game.Run(script, beforeFrame, screenshot is null ? null : Path.Combine(folder, screenshot));

    private static void AssertClosedWithItsBlocker(PopUpElement element, PopUpManager service)
    {
        Assert.False(element.SceneObject.ActiveSelf, "the answered pop-up is still up");
        Assert.False(service.AllBlock!.ActiveSelf, "the blocker is still up");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_question_is_drawn_over_the_menu_and_a_click_on_one_of_its_buttons_answers_it_once(bool confirm)
    {
        var answers = new List<string>();
        var element = popUps.ConfirmCancelElement!;
        var shot = Path.Combine(folder, "question.png");

        // First window: the question comes up over the main menu and fades in.
        var shown = Run(new PointerScript().Idle(FadeFrames + 2), frame =>
        {
            if (frame.Number == 2)
            {
                PopUpManager.DisplayPopUp("Leave the run?", () => answers.Add("confirm"), () => answers.Add("cancel"));
            }
        }, "question.png");

        Assert.Equal(shot, shown.ScreenshotPath);
        var picture = Screenshot.Load(shot);
        // The confirm button is light with dark text, the cancel button dark with light text, both in a
        // light frame, on an ink panel.
        var (cx, cy, cw, ch) = PixelsOf(element.ConfirmButton!, margin: 4);
        var (nx, ny, nw, nh) = PixelsOf(element.CancelButton!, margin: 4);
        Assert.InRange(picture.BrightShare(cx, cy, cw, ch), 0.6, 0.98);
        Assert.InRange(picture.BrightShare(nx, ny, nw, nh), 0.02, 0.4);
        var panel = PixelsOf(element);
        Assert.True(Screenshot.Brightness(picture.At(panel.X + 1, panel.Y + (panel.Height / 2))) > 200, "no light frame round the panel");
        Assert.True(Screenshot.Brightness(picture.At(panel.X + 40, panel.Y + 40)) < 40, "the panel's face is not ink");
        var (qx, qy, qw, qh) = PixelsOf(element.DisplayText!);
        Assert.True(picture.BrightShare(qx, qy, qw, qh) > 0.003, "the question's text is not drawn");
        // Behind the blocker's veil even the menu's white title is dimmed.
        var (mx, my, mw, mh) = PixelsOf(game.Scene.MainMenu.Title);
        Assert.Equal(0, picture.BrightShare(mx, my, mw, mh));
        Assert.Empty(answers);

        // Second window: one click on the chosen button; the pop-up and its blocker fade away.
        var button = confirm ? element.ConfirmButton! : element.CancelButton!;
        Run(new PointerScript().Idle(2).Click(CentreOf(button)).Idle(FadeFrames));

        Assert.Equal([confirm ? "confirm" : "cancel"], answers);
        AssertClosedWithItsBlocker(element, popUps);
        // The click was the pop-up's: the start button behind it did not start a run.
        Assert.Equal(GamePhaseController.Phase.MainMenu, game.Scene.Phases.currPhase);
    }

    [WindowFact]
    public void The_text_box_takes_a_click_and_typed_text_shows_it_and_hands_it_to_its_confirm()
    {
        var confirmed = new List<string>();
        var cancelled = 0;
        var element = popUps.TextBoxElement!;
        var field = element.InputField!;
        const string Name = "Ronin 7";
        var shot = Path.Combine(folder, "textbox.png");

        // First window: the text box fades in, the field is clicked and the name is typed, a key a frame.
        var script = new PointerScript().Idle(FadeFrames).Click(CentreOf(field));
        var typingFrom = script.Frames + 1;
        script.Idle(Name.Length + 2);
        Run(script, frame =>
        {
            if (frame.Number == 1)
            {
                game.World.Input.Source = new ScriptedKeyboard(game.World.Input.Source!, typingFrom, Name);
            }
            else if (frame.Number == 2)
            {
                PopUpManager.DisplayTextBoxPopUp("Choose your name", confirmed.Add, () => cancelled++);
            }
        }, "textbox.png");

        Assert.True(field.IsFocused, "the click did not select the field");
        Assert.Equal(Name, field.Text);
        var picture = Screenshot.Load(shot);
        // The typed text is drawn from the field's left edge in full light; the dim placeholder is gone and
        // the right half of the field, past the short name, is empty.
        var (tx, ty, tw, th) = PixelsOf(field.TextLabel!);
        Assert.InRange(picture.BrightShare(tx, ty, 60, th), 0.05, 0.6);
        Assert.Equal(0, picture.BrightShare(tx + (tw / 2), ty, tw / 2, th));
        Assert.False(field.Placeholder!.Enabled);
        Assert.Empty(confirmed);

        // Second window: confirm hands the text over once and closes the pop-up.
        Run(new PointerScript().Idle(2).Click(CentreOf(element.ConfirmButton!)).Idle(FadeFrames));

        Assert.Equal([Name], confirmed);
        Assert.Equal(0, cancelled);
        AssertClosedWithItsBlocker(element, popUps);
    }
}
