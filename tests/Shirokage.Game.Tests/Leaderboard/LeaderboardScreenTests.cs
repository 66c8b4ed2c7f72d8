using System.Numerics;
using Shirokage.Backend.Contracts;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Run;
using Shirokage.Game.Run.Replays;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Shop;
using Phase = Shirokage.Game.Run.GamePhaseController.Phase;

namespace Shirokage.Game.Tests.Leaderboard;

public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so no login, phase or pending request carries
    /// over from one test to the next.
    /// </summary>
    private readonly MenuRig rig = new();

    private LeaderboardManager Screen => rig.Phases.LeaderboardUI!;

    private IReadOnlyList<LeaderboardUIElement> Rows => Screen.ElementList;

    /// <summary>
    /// The position counts from zero and the screen shows it plus one: position 12 reads as rank
    /// 13.
    /// </summary>
    private static LeaderboardEntry Entry(string id, string? name, int kills, int position) =>
        new(id, name, new LeaderboardProfile(id, name), kills, position);

    /// <summary>The six rows of a board on which the player, with 7 kills, is third.</summary>
    private static LeaderboardAnswer AroundPlayer(params LeaderboardEntry[] entries) => new(entries.Length > 0 ? entries :
    [
        Entry("P10", "Kaze", 9, 10),
        Entry("P11", "", 8, 11),
        Entry(MenuRig.PlayerId, "Ronin", 7, 12),
        Entry("P13", "<color=red>x", 6, 13),
        Entry("P14", "Tsuki", 5, 14),
        Entry("P15", "Hana", 4, 15),
    ]);

    /// <summary>
    /// Returns with the request still unanswered, so the caller chooses its outcome. Without the
    /// login there would be no pending request to look up here.
    /// </summary>
    private LeaderboardAroundPlayerRequest OpenLoggedIn()
    {
        rig.LogIn();
        Assert.True(rig.Main.Scene.MainMenu.Leaderboard.Click());
        rig.Main.Game.Step();
        return rig.Backend.Pending(nameof(IBackendClient.GetLeaderboardAroundPlayer)).RequestAs<LeaderboardAroundPlayerRequest>();
    }

    /// <summary>
    /// Asks only whether the screen is switched on. How far its fade has come is a separate matter,
    /// which the tests read from the alpha.
    /// </summary>
    private bool Shown => Screen.SceneObject.ActiveSelf && Screen.targetOn;

    [Fact]
    public void The_board_around_the_player_fills_six_rows_marks_the_players_own_and_shows_only_once_answered()
    {
        var request = OpenLoggedIn();
        // Six entries are asked for, one for each row of the screen.
        Assert.Equal(new LeaderboardAroundPlayerRequest(StatisticNames.CleanScore, 6, MenuRig.PlayerId), request);
        rig.Main.Game.RunFor(0.5f);
        // Half a second is enough for the whole fade, as the same wait after the answer shows, so
        // a screen that did not wait for its data would be visible by now.
        Assert.False(Shown);
        Assert.Equal(0, Screen.UIGroup!.Alpha);

        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.5f);

        Assert.True(Shown);
        Assert.Equal(1, Screen.UIGroup.Alpha);
        // The second entry has an empty name and falls back to its id, P11. The fourth looks like
        // a colour tag and must come out as plain characters, not be swallowed as markup.
        Assert.Equal(["Kaze", "P11", "Ronin", "<color=red>x", "Tsuki", "Hana"], Rows.Select(r => r.NameText!.PlainText));
        Assert.Equal([11, 12, 13, 14, 15, 16], Rows.Select(r => r.Rank));
        Assert.Equal([9, 8, 7, 6, 5, 4], Rows.Select(r => r.Score));
        Assert.All(Rows, static r => Assert.True(r.SceneObject.ActiveSelf));
        var palette = ColorDeterminerSystem.Instance!;
        // Index 2 holds the entry with the player's own id. It alone takes the accent colour; the
        // other five stay white.
        Assert.Equal(palette[ArtColorEnum.Accent], Rows[2].img!.Color);
        Assert.All(Rows.Where((_, i) => i != 2), r => Assert.Equal(palette[ArtColorEnum.White], r.img!.Color));
        Assert.True(Screen.YouObject!.ActiveSelf);
        Assert.Equal(UIRect.Of(Rows[2].SceneObject).ScreenRect.Center, UIRect.Of(Screen.YouObject).ScreenRect.Center);
        var panel = Screen.LeadDescription!;
        Assert.True(panel.SceneObject.ActiveSelf);
        // The panel opens on the player's own row without a tap.
        Assert.Equal("Ronin", panel.NameText!.Text);
        Assert.Equal("7", panel.ScoreText!.Text);
        Assert.Equal("13", panel.RankText!.Text);
        Assert.Equal(string.Empty, panel.WeaponText!.Text);
        // Only the height is compared: the panel has to be level with the row, not centred on it
        // like the marker above.
        Assert.Equal(UIRect.Of(Rows[2].SceneObject).ScreenRect.Center.Y, UIRect.Of(panel.SceneObject).ScreenRect.Center.Y);
        Assert.Equal("Without Buff", Screen.LeaderboardTitle!.Text);
        // Only the arrow that leads to the other board is offered: left goes from the clean board
        // to the one with buffs, right goes back.
        Assert.True(Screen.ArrowLeft!.ActiveSelf);
        Assert.False(Screen.ArrowRight!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opened_by_a_real_press_on_the_menu_button_the_board_keeps_the_players_detail_panel(bool answeredAtOnce)
    {
        rig.LogIn();
        rig.Main.Game.RunFor(0.5f);
        // A pointer press and release on the menu's button, which selects it and then goes away with the menu.
        rig.Main.Finger.Press(Shirokage.Game.Content.Menu.MainMenuLayout.ButtonCentres[1]);
        rig.Main.Game.Step();
        rig.Main.Finger.Release();
        rig.Main.Game.Step();
        Assert.Equal(Phase.Leaderboard, rig.Phases.currPhase);
        if (!answeredAtOnce)
        {
            rig.Main.Game.RunFor(0.5f);
        }

        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(1);

        Assert.True(Shown);
        var panel = Screen.LeadDescription!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("Ronin", panel.NameText!.Text);
    }

    /// <summary>
    /// Two entries for six rows leave rows 2 to 5 unused. The leader's position 0 also covers the
    /// lowest rank, 0 + 1 = 1.
    /// </summary>
    [Fact]
    public void A_short_board_hides_the_rows_it_does_not_fill_and_the_leader_is_rank_one()
    {
        OpenLoggedIn();
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer(Entry(MenuRig.PlayerId, "Ronin", 30, 0), Entry("P1", "Kaze", 12, 1)));
        rig.Main.Game.RunFor(0.5f);

        Assert.Equal([true, true, false, false, false, false], Rows.Select(r => r.SceneObject.ActiveSelf));
        // ActiveSelf is an object's own flag, so a hidden row does not prove that its line was
        // switched off; that is checked apart.
        Assert.All(Rows.Skip(2), static r => Assert.False(r.UpLine!.ActiveSelf));
        Assert.Equal(1, Rows[0].Rank);
        Assert.Equal("1", Rows[0].RankText!.Text);
    }

    [Fact]
    public void Each_arrow_fades_out_at_twice_the_pace_loads_the_other_board_and_fades_back_in_when_answered()
    {
        OpenLoggedIn();
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.5f);

        Assert.True(Screen.ArrowLeft!.GetComponent<Button>()!.Click());
        // Half the screen's transition time empties it.
        rig.Main.Game.RunFor((Screen.TransitionTime / 2) + (2 * Support.HeadlessGame.FrameTime));
        // At the ordinary pace about half the alpha would be left at this point, so zero shows the
        // doubled speed.
        Assert.Equal(0, Screen.UIGroup!.Alpha);
        var request = rig.Backend.Pending(nameof(IBackendClient.GetLeaderboardAroundPlayer)).RequestAs<LeaderboardAroundPlayerRequest>();
        Assert.Equal(StatisticNames.Score, request.StatisticName);
        Assert.False(Screen.ShowClean);
        Assert.Equal("With Buff", Screen.LeaderboardTitle!.Text);
        Assert.True(Screen.ArrowRight!.ActiveSelf);
        Assert.False(Screen.ArrowLeft.ActiveSelf);
        // The new request is still open, and waiting alone must not bring the screen back with the
        // old rows.
        rig.Main.Game.RunFor(0.5f);
        Assert.Equal(0, Screen.UIGroup.Alpha);

        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.5f);
        Assert.Equal(1, Screen.UIGroup.Alpha);

        Assert.True(Screen.ArrowRight.GetComponent<Button>()!.Click());
        rig.Main.Game.RunFor(0.2f);
        Assert.Equal(StatisticNames.CleanScore, rig.Backend.Pending(nameof(IBackendClient.GetLeaderboardAroundPlayer)).RequestAs<LeaderboardAroundPlayerRequest>().StatisticName);
    }

    /// <summary>
    /// Leaves the screen while it is on the board with buffs, so that the second opening has a
    /// changed state to reset.
    /// </summary>
    [Fact]
    public void Every_opening_starts_on_the_board_without_buffs_with_its_rows_hidden()
    {
        OpenLoggedIn();
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.5f);
        Screen.ToggleClean();
        // Gives the fade-out time to end and the new request time to go out; the answer below
        // needs a pending one.
        rig.Main.Game.RunFor(0.3f);
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        Screen.GoToMainMenu();
        rig.Main.Game.RunFor(0.5f);

        Assert.True(rig.Main.Scene.MainMenu.Leaderboard.Click());
        // A single frame and no answer, so the rows are seen as the opening leaves them, before
        // new data could hide a leftover.
        rig.Main.Game.Step();

        Assert.True(Screen.ShowClean);
        Assert.Equal(StatisticNames.CleanScore, rig.Backend.Pending(nameof(IBackendClient.GetLeaderboardAroundPlayer)).RequestAs<LeaderboardAroundPlayerRequest>().StatisticName);
        Assert.All(Rows, static r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.False(Screen.YouObject!.ActiveSelf);
        Assert.False(Screen.LeadDescription!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_answer_after_the_player_left_fills_the_rows_but_does_not_show_the_screen_over_the_menu()
    {
        OpenLoggedIn();
        // The request is still pending when the player leaves, which makes the answer below a late
        // one.
        Screen.GoToMainMenu();
        rig.Main.Game.RunFor(0.5f);

        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.5f);

        Assert.Equal(Phase.MainMenu, rig.Phases.currPhase);
        Assert.False(Screen.SceneObject.ActiveSelf);
        Assert.Equal(0, Screen.UIGroup!.Alpha);
        // The late answer is still taken in; only showing the screen is held back.
        Assert.Equal("Ronin", Rows[2].Name);
        Assert.True(rig.Main.Scene.MainMenu.Menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Offline_or_after_a_failure_the_empty_board_shows_with_its_reason()
    {
        // No login comes first here, so the board has to open at once, without a request to wait
        // for.
        Assert.True(rig.Main.Scene.MainMenu.Leaderboard.Click());
        rig.Main.Game.RunFor(0.5f);
        Assert.True(Shown);
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.GetLeaderboardAroundPlayer)));
        Assert.All(Rows, static r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.Equal(LeaderboardManager.OfflineText, Screen.EmptyText!.Text);
        // Back to the menu, because the logged-in opening below clicks the menu's button again.
        Screen.GoToMainMenu();
        rig.Main.Game.RunFor(0.5f);

        // A board that fails after one that filled the rows leaves none of them behind.
        OpenLoggedIn();
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.5f);
        Screen.ToggleClean();
        rig.Main.Game.RunFor(0.3f);
        // Fails the request sent by the toggle, after the first board has already filled all six
        // rows.
        rig.Fail(nameof(IBackendClient.GetLeaderboardAroundPlayer));
        rig.Main.Game.RunFor(0.5f);
        Assert.True(Shown);
        Assert.All(Rows, static r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.False(Screen.YouObject!.ActiveSelf);
        Assert.Equal(LeaderboardManager.FailedText, Screen.EmptyText.Text);
        Assert.True(Screen.EmptyText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_row_opens_its_details_once_and_tapping_nothing_closes_them()
    {
        OpenLoggedIn();
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.6f);
        var panel = Screen.LeadDescription!;
        var sound = rig.Main.Scene.Audio.SFXList[SFX.ButtonPositive];

        // Row 4 is Tsuki at position 14, so the panel should move there from the player's row and
        // read rank 15.
        Tap(UIRect.Of(Rows[4].SceneObject).ScreenRect.Center);
        Assert.Equal("Tsuki", panel.NameText!.Text);
        Assert.Equal("15", panel.RankText!.Text);
        Assert.Equal(UIRect.Of(Rows[4].SceneObject).ScreenRect.Center.Y, UIRect.Of(panel.SceneObject).ScreenRect.Center.Y);
        Assert.Equal(UIRect.Of(Rows[4].SceneObject).ScreenRect.Center.Y, UIRect.Of(panel.ArrowImage!.SceneObject).ScreenRect.Center.Y);
        Assert.Equal(140, panel.ArrowImage.RotationDegrees);
        var playing = sound.PooledObject.Count(static s => s.IsPlaying);
        Assert.Equal(1, playing);

        // The same row again is no new selection: no second sound.
        Tap(UIRect.Of(Rows[4].SceneObject).ScreenRect.Center);
        // The count can only show a repeat while the first sound is still playing, so no time is
        // run between the taps beyond their own frames.
        Assert.Equal(1, sound.PooledObject.Count(static s => s.IsPlaying));

        // A press on the bare veil clears the selection and closes the panel.
        Tap(new Vector2(540, 400));
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Watch_fetches_the_tapped_entrys_best_run_and_plays_it_or_says_there_is_none(bool kept)
    {
        OpenLoggedIn();
        rig.Succeed(nameof(IBackendClient.GetLeaderboardAroundPlayer), AroundPlayer());
        rig.Main.Game.RunFor(0.6f);
        var panel = Screen.LeadDescription!;
        Tap(UIRect.Of(Rows[4].SceneObject).ScreenRect.Center);

        Tap(UIRect.Of(panel.WatchButton!.SceneObject).ScreenRect.Center);

        var call = rig.Backend.Pending(nameof(IBackendClient.ReadBestRun));
        Assert.Equal(new ReadBestRunRequest(StatisticNames.CleanScore, "P14"), call.RequestAs<ReadBestRunRequest>());
        if (kept)
        {
            var record = Replays.RandomRun.Play(seed: 3, level: 1, WeaponDatabase.WeaponType.Waki, maxFrames: 90).Record!;
            rig.Succeed(nameof(IBackendClient.ReadBestRun), new ReadBestRunAnswer(Convert.ToBase64String(RunRecordFormat.Write(record)), 5));
            Assert.NotNull(panel.Watching);
            Assert.Same(panel.Watching!.Session.World, rig.Main.Game.World.Guest);
        }
        else
        {
            rig.Fail(nameof(IBackendClient.ReadBestRun), BackendErrorCode.BestRunNotFound);
            Assert.Null(panel.Watching);
            Assert.Equal(LeaderboardUIDesc.NoRecordText, panel.WatchStatus!.Text);
        }
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the finger down once
    /// before it sees it up.
    /// </summary>
    private void Tap(Vector2 at)
    {
        rig.Main.Finger.Press(at);
        rig.Main.Game.Step();
        rig.Main.Finger.Release();
        rig.Main.Game.Step();
    }
}
