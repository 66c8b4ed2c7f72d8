/*
 * Drives Escape, the quit question and the controls hint through simulated input on a full main
 * scene with the pop-up layout added. Each test builds its own game through Menu, sends input
 * through the Finger, and lets game time pass before reading the result.
 */
using Shirokage.Engine.Input;
using Shirokage.Game.Screens;
using Shirokage.Game.Screens.PopUps;
using Shirokage.Game.Tests.Play;

namespace Shirokage.Game.Tests.GameScreens;

/// <summary>Escape on the main menu and over a pop-up, and the hint that follows the device in use.</summary>
public sealed class BackKeyTests
{
    private static MainSceneGame Menu()
    {
        var game = new MainSceneGame(world => PopUpLayout.Create(world));
        game.Game.RunFor(0.5f);
        return game;
    }

    private static void Escape(MainSceneGame game)
    {
        game.Finger.PressKey(InputKey.Escape);
        // The pop-up needs time to open or close before the next key press is sent.
        game.Game.RunFor(0.6f);
    }

    [Fact]
    public void On_the_menu_escape_asks_before_quitting_and_a_second_escape_answers_no()
    {
        var game = Menu();

        Escape(game);
        var question = PopUpManager.Instance!.ConfirmCancelElement!;
        Assert.Equal(BackKey.QuitQuestion, question.DisplayText!.Text);
        Escape(game);

        Assert.False(game.Game.World.QuitRequested);
        // The target is checked rather than the current alpha, so the test does not depend on how
        // far the fade has come.
        Assert.True(question.CanvasAlphaTarget < PopUpElement.HiddenBelow);
    }

    [Fact]
    public void Confirming_the_question_ends_the_game()
    {
        var game = Menu();

        Escape(game);
        PopUpManager.Instance!.ConfirmCancelElement!.ConfirmButton!.Click();
        game.Game.Step();

        Assert.True(game.Game.World.QuitRequested);
    }

    [Fact]
    public void The_hint_names_the_controls_of_the_device_used_last()
    {
        var game = Menu();
        var hint = game.Scene.MainMenu.Menu.SceneObject.GetComponentInChildren<ControlsHint>()!.Text!;
        Assert.Equal(ControlsHint.PointerHint, hint.Text);

        // The key is held over two steps and then lifted, so the later stick input is the only one
        // in use.
        game.Finger.HoldKey(InputKey.W);
        game.Game.Step(2);
        game.Finger.LiftKey(InputKey.W);
        game.Game.Step();
        Assert.Equal(ControlsHint.KeyboardHint, hint.Text);

        game.Finger.GamepadStick = new System.Numerics.Vector2(0, 1);
        game.Game.Step(2);
        Assert.Equal(ControlsHint.GamepadHint, hint.Text);
    }
}
