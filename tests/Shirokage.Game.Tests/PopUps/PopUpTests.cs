/*
 * Drives the pop-up service in a headless world and checks how its message, question and text-box
 * elements open, fade and close, and when the shared blocker is up. Pop-ups are opened through the
 * static PopUpManager calls, which reach the current instance, while buttons are clicked on the
 * elements themselves. A confirm runs the caller's action first and the close step second, and
 * several tests rest on that order. Fades take half a second, so a wait of 0.55 or 0.6 seconds
 * sees one through.
 */
using Shirokage.Engine.Diagnostics;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.PopUps;

public sealed class PopUpTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own world and
    /// a freshly made service.
    /// </summary>
    private readonly HeadlessGame game = new();
    private readonly PopUpManager popUps;

    public PopUpTests() => popUps = PopUpLayout.Create(game.World);

    private PopUpElement Normal => popUps.NormalTextElement!;
    private PopUpElement Question => popUps.ConfirmCancelElement!;
    private PopUpTextBoxElement TextBox => popUps.TextBoxElement!;
    private bool BlockerUp => popUps.AllBlock!.ActiveSelf;

    /// <summary>
    /// Both parts are needed: an element that is fading out already has a target of 0 but stays
    /// active until the fade is over.
    /// </summary>
    private static bool IsHidden(PopUpElement element) => !element.SceneObject.ActiveSelf && element.CanvasAlphaTarget == 0;

    [Fact]
    public void A_message_fades_in_over_half_a_second_of_real_time_even_while_the_game_is_paused_and_OK_closes_it()
    {
        Assert.False(BlockerUp);
        Assert.True(IsHidden(Normal));
        // With game time stopped, the fade can advance on real time alone.
        game.World.Time.TimeScale = 0;

        PopUpManager.DisplayPopUp("Saved.");
        Assert.True(BlockerUp);
        Assert.Equal("Saved.", Normal.DisplayText!.Text);
        Assert.Equal(0, Normal.CanvasAlpha!.Alpha);

        game.RunFor(0.25f);
        // A quarter of a second is half of the fade, so alpha is near 0.5; the 0.05 either way
        // leaves room for whole frames. After 0.55 seconds in all it has stopped at exactly 1.
        Assert.InRange(Normal.CanvasAlpha.Alpha, 0.45f, 0.55f);
        game.RunFor(0.3f);
        Assert.Equal(1, Normal.CanvasAlpha.Alpha);

        Normal.ConfirmButton!.Click();
        // The blocker drops with the click, while the element stays active to play its fade out.
        Assert.False(BlockerUp);
        Assert.True(Normal.SceneObject.ActiveSelf);
        game.RunFor(0.55f);
        Assert.True(IsHidden(Normal));
        Assert.Equal(0, Normal.CanvasAlpha.Alpha);
    }

    [Fact]
    public void A_question_runs_the_callers_action_before_it_closes_and_leaves_the_other_button_alone()
    {
        var log = new List<string>();
        // The logged target is read while the action runs. A value of 1 proves the close step,
        // which sets it to 0, has not run yet.
        PopUpManager.DisplayPopUp("Sure?", () => log.Add($"confirm, target {Question.CanvasAlphaTarget}"), () => log.Add("cancel"));

        Question.ConfirmButton!.Click();
        game.RunFor(0.6f);

        Assert.Equal(["confirm, target 1"], log);
        Assert.True(IsHidden(Question));
        Assert.False(BlockerUp);
    }

    [Fact]
    public void Empty_actions_are_skipped_and_the_pop_up_still_closes()
    {
        // Null stands for no action on either button. Cancel is tried on the question and confirm
        // on the text box, so both paths meet a null.
        PopUpManager.DisplayPopUp("Sure?", null, null);
        Question.CancelButton!.Click();
        PopUpManager.DisplayTextBoxPopUp("Name?", null, null);
        TextBox.ConfirmButton!.Click();
        game.RunFor(0.6f);

        Assert.True(IsHidden(Question));
        Assert.True(IsHidden(TextBox));
        Assert.False(BlockerUp);
    }

    [Fact]
    public void A_confirm_that_opens_a_pop_up_on_another_element_leaves_the_blocker_up()
    {
        // The action shows a message on the normal element while the question is still open. The
        // question's close step must then see that another element is up and leave the blocker
        // alone.
        PopUpManager.DisplayPopUp("Link the device?", () => PopUpManager.DisplayPopUp("Linked."), null);

        Question.ConfirmButton!.Click();
        game.RunFor(0.6f);

        Assert.True(BlockerUp);
        Assert.True(IsHidden(Question));
        Assert.Equal("Linked.", Normal.DisplayText!.Text);
        Assert.Equal(1, Normal.CanvasAlpha!.Alpha);
    }

    [Fact]
    public void A_confirm_that_opens_a_pop_up_on_the_same_element_sees_it_faded_out_at_once()
    {
        // Both messages use the normal element, so the close step that follows the action cannot
        // tell the new message from the old one.
        PopUpManager.DisplayPopUp("First.", () => PopUpManager.DisplayPopUp("Second."));
        game.RunFor(0.6f);

        Normal.ConfirmButton!.Click();

        // The earlier pop-up's close step runs after the action and closes the new one straight away.
        Assert.Equal("Second.", Normal.DisplayText!.Text);
        Assert.True(IsHidden(Normal));
        Assert.False(BlockerUp);
    }

    [Fact]
    public void A_second_message_on_a_shown_element_replaces_its_text_and_actions_and_fades_in_again_from_nothing()
    {
        var confirmed = new List<string>();
        PopUpManager.DisplayPopUp("First.", () => confirmed.Add("first"));
        game.RunFor(0.6f);

        PopUpManager.DisplayPopUp("Second.", () => confirmed.Add("second"));
        // The first message had reached full alpha, so a value of 0 here shows that the second
        // display restarts the fade.
        Assert.Equal(0, Normal.CanvasAlpha!.Alpha);
        Assert.Equal("Second.", Normal.DisplayText!.Text);
        game.RunFor(0.6f);
        Normal.ConfirmButton!.Click();

        // The first action was replaced, not queued: one click runs the second alone.
        Assert.Equal(["second"], confirmed);
    }

    [Fact]
    public void The_text_box_hands_the_typed_text_over_on_confirm_and_cancel_runs_the_cancel_action()
    {
        var typed = new List<string>();
        var cancels = 0;
        // The confirm action receives the field's text as its argument, so the list's own Add can
        // serve as the callback.
        PopUpManager.DisplayTextBoxPopUp("Your name?", typed.Add, () => cancels++);
        TextBox.InputField!.Text = "Kage";
        TextBox.ConfirmButton!.Click();
        game.RunFor(0.6f);

        PopUpManager.DisplayTextBoxPopUp("Your name?", typed.Add, () => cancels++);
        TextBox.CancelButton!.Click();
        game.RunFor(0.6f);

        // The second round ends in cancel, so the list still holds one name and the cancel count
        // is 1.
        Assert.Equal(["Kage"], typed);
        Assert.Equal(1, cancels);
        Assert.True(IsHidden(TextBox));
        Assert.False(BlockerUp);
    }

    [Fact]
    public void The_service_lives_across_scene_loads_and_a_second_one_removes_itself()
    {
        // Made while the first service is alive. The step after the scene load gives the removal
        // time to happen before it is checked.
        var second = PopUpLayout.Create(game.World);
        game.LoadScene("Elsewhere", _ => { });
        game.Step();

        Assert.Same(popUps, PopUpManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        PopUpManager.DisplayPopUp("Still here.");
        Assert.True(BlockerUp);
    }

    [Fact]
    public void Without_a_service_every_pop_up_is_skipped_without_an_error()
    {
        // The constructor has already made a service in the field's world, yet once this second
        // game exists Instance is expected to be null, so the calls below find no service.
        var bare = new HeadlessGame();
        var ran = new List<string>();

        PopUpManager.DisplayPopUp("a");
        PopUpManager.DisplayPopUp("b", () => ran.Add("b"));
        PopUpManager.DisplayPopUp("c", () => ran.Add("c confirm"), () => ran.Add("c cancel"));
        PopUpManager.DisplayTextBoxPopUp("d", _ => ran.Add("d confirm"), () => ran.Add("d cancel"));
        bare.Step();
        Assert.Null(PopUpManager.Instance);
        Assert.False(PopUpManager.Exists);

        // Skipped, not kept for later: a service made now shows none of them, and its buttons run none of their actions.
        var late = PopUpLayout.Create(bare.World);
        bare.Step();
        Assert.False(late.AllBlock!.ActiveSelf);
        Assert.False(late.NormalTextElement!.SceneObject.ActiveSelf);
        // The buttons are clicked although their elements are hidden: an action kept from the
        // skipped calls would run here and land in the list.
        late.NormalTextElement.ConfirmButton!.Click();
        late.ConfirmCancelElement!.ConfirmButton!.Click();
        late.ConfirmCancelElement.CancelButton!.Click();
        late.TextBoxElement!.ConfirmButton!.Click();
        late.TextBoxElement.CancelButton!.Click();
        bare.RunFor(0.6f);

        Assert.Empty(ran);
        Assert.DoesNotContain(bare.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void While_a_pop_up_is_up_the_blocker_takes_the_pointer_everywhere()
    {
        PopUpManager.DisplayPopUp("Blocked.");
        game.Step();

        // A point near the screen's corner, away from the message itself, so what it hits must be
        // the blocker.
        var cornerHit = game.World.UI.Raycast(new System.Numerics.Vector2(5, 5));
        Assert.NotNull(cornerHit);
        Assert.Same(popUps.AllBlock, cornerHit.Value.Graphic.SceneObject);
    }
}
