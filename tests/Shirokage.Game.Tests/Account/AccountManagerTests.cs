/*
 * Checks how the account manager logs in, links other sign-ins, reports failures and sends events,
 * against a scripted backend and a scripted Google sign-in. A test calls the manager, finds the
 * request waiting in the backend double, then answers it with Succeed or Fail, which also steps
 * the frame that delivers the answer. A login needs two answers in order, the login itself and
 * then the account info. Google flows need one step more at the front: the backend sees a request
 * only after Google.Accept has supplied a code. Results are read from the manager's flags, its
 * events, the stored preference and the visible pop-up.
 */
using Shirokage.Backend.Contracts;
using Shirokage.Engine.Core;
using Shirokage.Game.Account;
using Shirokage.Game.Screens;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Account;

public sealed class AccountManagerTests
{
    [Fact]
    public void First_login_tells_its_listeners_before_it_counts_as_logged_in_and_then_takes_the_links_from_the_account_info()
    {
        var rig = new AccountRig();
        var seenByListener = new List<bool>();
        // Samples the flag while the event is being raised, which is the only way to see the order
        // of the two; reading it afterwards would give true.
        rig.Account.LoginSuccess += _ => seenByListener.Add(rig.Account.LoggedIn);

        rig.Account.TryAutoLogin();
        // Compares the whole request by value, so a changed default title, device field or
        // CreateAccount flag fails here.
        Assert.Equal(
            new LoginWithDeviceRequest(BackendTitle.DefaultId, "test-device", "Test Device", "Test OS", CreateAccount: true),
            rig.Backend.Pending(nameof(IBackendClient.LoginWithDevice)).Request);
        rig.Succeed(nameof(IBackendClient.LoginWithDevice), AccountRig.LoginAnswer("P-7"));

        // Logged in only once the account info has answered; Google sign-in is configured again, refreshing its code.
        Assert.False(rig.Account.LoggedIn);
        Assert.Equal([false, true], rig.Google.Configured);
        rig.Succeed(nameof(IBackendClient.GetAccountInfo), AccountRig.Info(google: true, device: false));

        // One entry, and it is false: the event fired once, before the manager counted as logged
        // in.
        Assert.Equal([false], seenByListener);
        Assert.True(rig.Account.LoggedIn);
        Assert.True(rig.Account.GoogleLinked);
        Assert.False(rig.Account.AndroidLinked);
        Assert.Equal("P-7", rig.Account.lastLoginResult?.PlayerId);
        Assert.Equal("PLAYER1", rig.Account.ThisAccountInfo?.PlayerId);
    }

    /// <summary>
    /// Each row holds the kind used in the switch, the backend operation it must reach, and the
    /// preference value expected afterwards: 0 for the device login, 1 for the others.
    /// </summary>
    public static TheoryData<string, string, int> LoginKinds => new()
    {
        { "device", nameof(IBackendClient.LoginWithDevice), 0 },
        { "username", nameof(IBackendClient.LoginWithUsername), 1 },
        { "email", nameof(IBackendClient.LoginWithEmail), 1 },
        { "google", nameof(IBackendClient.LoginWithGoogle), 1 },
        { "social network", nameof(IBackendClient.LoginWithSocialNetwork), 1 },
    };

    [Theory]
    [MemberData(nameof(LoginKinds))]
    public void Every_login_but_the_device_login_marks_that_another_account_is_in_use(string kind, string operation, int expectedFlag)
    {
        var rig = new AccountRig();
        switch (kind)
        {
            case "device":
                rig.Account.TryAutoLogin();
                break;
            case "username":
                rig.Account.LoginWithPlayFab("ronin", "secret-words");
                break;
            case "email":
                rig.Account.LoginWithEmail("ronin@example.org", "secret-words");
                break;
            case "google":
                rig.Account.LoginWithGoogleAccount(false);
                // The backend call exists only after Google hands over a code, so Accept must come
                // before Pending; the request then carries that same code.
                rig.Google.Accept("code-1");
                Assert.Equal(new LoginWithGoogleRequest(BackendTitle.DefaultId, "code-1", CreateAccount: true), rig.Backend.Pending(operation).Request);
                break;
            default:
                rig.Account.LoginWithFacebook();
                break;
        }
        // Both answers are needed before LoggedIn turns true, whichever kind of login was started.
        rig.Succeed(operation, AccountRig.LoginAnswer());
        rig.Succeed(nameof(IBackendClient.GetAccountInfo), AccountRig.Info());

        Assert.True(rig.Account.LoggedIn);
        Assert.Equal(expectedFlag, PreferenceKeys.UsesAnotherGoogleAccount.Read(rig.Game.Preferences));
    }

    /// <summary>
    /// Names the operation that fails, not the method called: the first is the second half of a
    /// device login, and the other two are links made from a logged-in account that are still
    /// reported through LoginFailed.
    /// </summary>
    public static TheoryData<string> LoginKindFailures => ["account info", "username and password", "social-network link"];

    [Theory]
    [MemberData(nameof(LoginKindFailures))]
    public void A_failure_of_the_login_kind_ends_the_login_state_and_reaches_the_listeners_without_a_pop_up(string operation)
    {
        var rig = new AccountRig();
        // Logs in first so that LoggedIn is true beforehand; otherwise the final check that it is
        // false would hold without the failure doing anything.
        rig.LogInWithDevice();
        var failures = new List<BackendError>();
        rig.Account.LoginFailed += failures.Add;
        var error = AccountRig.Error(BackendErrorCode.InvalidDisplayName);

        switch (operation)
        {
            case "account info":
                rig.Account.TryAutoLogin();
                // The earlier login's calls are still listed but already answered, so only the new
                // call counts as pending.
                rig.Succeed(nameof(IBackendClient.LoginWithDevice), AccountRig.LoginAnswer());
                rig.Fail(nameof(IBackendClient.GetAccountInfo), error);
                break;
            case "username and password":
                rig.Account.LinkWithPlayFab("ronin@example.org", "secret-words", "ronin");
                rig.Fail(nameof(IBackendClient.AddUsernamePassword), error);
                break;
            default:
                rig.Account.LinkFacebookAccount(false);
                rig.Fail(nameof(IBackendClient.LinkSocialNetwork), error);
                break;
        }

        Assert.Equal([error], failures);
        Assert.False(rig.Account.LoggedIn);
        // These failures are left to the LoginFailed listeners, unlike the Google and device link
        // failures tested further down, which show a pop-up.
        Assert.Null(rig.ShownPopUp());
    }

    [Fact]
    public void A_refused_Google_sign_in_fails_the_login_with_an_empty_error_and_sends_nothing()
    {
        var rig = new AccountRig();
        var failures = new List<BackendError>();
        rig.Account.LoginFailed += failures.Add;

        rig.Account.LoginWithGoogleAccount(true);
        rig.Google.Refuse();

        // There is no backend answer to pass on, as the flow stopped at Google, so listeners get
        // the shared empty error and must not expect a code or message in it.
        Assert.Equal([BackendError.Empty], failures);
        Assert.False(rig.Account.LoggedIn);
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.LoginWithGoogle)));
        // A refreshing login signs out first and asks for a fresh code.
        Assert.Equal(1, rig.Google.SignOuts);
        Assert.Equal([false, true], rig.Google.Configured);
    }

    [Fact]
    public void A_Google_login_the_service_refuses_signs_out_of_Google_and_fails_the_login()
    {
        var rig = new AccountRig();
        var failures = new List<BackendError>();
        rig.Account.LoginFailed += failures.Add;
        // False asks for no refresh, so no sign-out happens up front and the single one counted
        // below can only come from the refused login.
        rig.Account.LoginWithGoogleAccount(false);
        rig.Google.Accept("used-code");
        var error = AccountRig.Error(BackendErrorCode.InvalidGoogleAuthCode);

        rig.Fail(nameof(IBackendClient.LoginWithGoogle), error);

        Assert.Equal([error], failures);
        Assert.False(rig.Google.IsAuthenticated);
        Assert.Equal(1, rig.Google.SignOuts);
        Assert.False(rig.Account.LoggedIn);
    }

    [Fact]
    public void Linking_Google_signs_in_afresh_and_links_the_new_code_with_force()
    {
        var rig = new AccountRig();
        rig.LogInWithDevice();
        // Pretends a Google session is already open, so the sign-out counted below shows that
        // linking drops it and does not reuse its code.
        rig.Google.IsAuthenticated = true;
        var linked = 0;
        var refreshes = 0;
        rig.Account.LinkGoogleResult += _ => linked++;
        rig.Account.LinkStateChanged += () => refreshes++;

        rig.Account.TryLinkGoogle();
        Assert.Equal(1, rig.Google.SignOuts);
        rig.Google.Accept("link-code");
        Assert.Equal(new LinkGoogleAccountRequest("link-code", ForceLink: true), rig.Backend.Pending(nameof(IBackendClient.LinkGoogleAccount)).Request);
        rig.Succeed(nameof(IBackendClient.LinkGoogleAccount), EmptyAnswer.Instance);

        Assert.True(rig.Account.GoogleLinked);
        // Counters rather than flags, so an event raised twice for one link fails as well.
        Assert.Equal(1, linked);
        Assert.Equal(1, refreshes);
        Assert.Equal(AccountManager.LinkSucceededText, rig.ShownPopUp());
        // Linking sets the same preference as a Google login does, although the session itself
        // came from the device login.
        Assert.True(PreferenceKeys.UsesAnotherGoogleAccount.ReadFlag(rig.Game.Preferences));
    }

    [Fact]
    public void Linking_Google_when_it_is_linked_already_does_nothing()
    {
        var rig = new AccountRig();
        // The link state comes from the account info answer, so passing google: true is enough to
        // make GoogleLinked true before the attempt.
        rig.LogInWithDevice(AccountRig.Info(google: true));

        rig.Account.TryLinkGoogle();
        // Steps a frame so that a pop-up or call put off to the next frame would have shown itself
        // before the checks.
        rig.Game.Step();

        Assert.Equal(0, rig.Google.Authentications);
        Assert.Equal(0, rig.Google.SignOuts);
        Assert.Null(rig.ShownPopUp());
    }

    [Fact]
    public void Link_failures_show_their_pop_ups()
    {
        var rig = new AccountRig();
        rig.LogInWithDevice();

        rig.Account.TryLinkGoogle();
        rig.Google.Refuse();
        Assert.Equal(AccountManager.GoogleAuthorizeFailedText, rig.ShownPopUp());
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.LinkGoogleAccount)));
        // Closes the first pop-up before the next failure. ShownPopUp accepts at most one visible
        // panel, and the text read next must belong to the second failure.
        rig.PopUps.NormalTextElement!.ConfirmButton!.Click();

        rig.Account.TryLinkGoogle();
        rig.Google.Accept("stale-code");
        rig.Fail(nameof(IBackendClient.LinkGoogleAccount), AccountRig.Error(BackendErrorCode.InvalidGoogleAuthCode, "The code is not valid."));
        // The text joins the error's name and its report. AccountRig.Error builds the report as
        // the message plus " (report)", so that suffix proves the report is shown and not the bare
        // message.
        Assert.Equal("OnLINK FAILED : InvalidGoogleAuthCode The code is not valid. (report)", rig.ShownPopUp());
        Assert.False(rig.Account.GoogleLinked);
        // A failed Google link leaves the session alone, whereas a failed social-network link ends
        // it.
        Assert.True(rig.Account.LoggedIn);
    }

    [Fact]
    public void A_device_linked_elsewhere_asks_first_and_confirming_sends_the_same_link_with_force()
    {
        var rig = new AccountRig();
        rig.LogInWithDevice();

        rig.Account.LinkDeviceID(false);
        Assert.False(rig.Backend.Pending(nameof(IBackendClient.LinkDevice)).RequestAs<LinkDeviceRequest>().ForceLink);
        rig.Fail(nameof(IBackendClient.LinkDevice), AccountRig.Error(BackendErrorCode.LinkedDeviceAlreadyClaimed));
        // Looks only at the panel with two buttons, because this refusal is a question and not a
        // notice.
        Assert.Equal(AccountManager.DeviceLinkedElsewhereText, rig.ShownPopUp(rig.PopUps.ConfirmCancelElement));

        rig.PopUps.ConfirmCancelElement!.ConfirmButton!.Click();
        // Pending finds exactly one call because the refused one counts as answered. The device
        // fields must match the first request, with only ForceLink turned on.
        Assert.Equal(
            new LinkDeviceRequest("test-device", "Test Device", "Test OS", ForceLink: true),
            rig.Backend.Pending(nameof(IBackendClient.LinkDevice)).Request);
        rig.Succeed(nameof(IBackendClient.LinkDevice), EmptyAnswer.Instance);

        Assert.True(rig.Account.AndroidLinked);
        // A successful device link shows no pop-up, unlike a Google link, and the question has
        // gone as well.
        Assert.Null(rig.ShownPopUp());
    }

    [Fact]
    public void Declining_the_forced_device_link_sends_nothing_and_other_device_link_errors_are_link_failures()
    {
        var rig = new AccountRig();
        rig.LogInWithDevice();

        // The argument is true here and false in the test above; a device claimed elsewhere brings
        // up the question either way.
        rig.Account.LinkDeviceID(true);
        rig.Fail(nameof(IBackendClient.LinkDevice), AccountRig.Error(BackendErrorCode.LinkedDeviceAlreadyClaimed));
        rig.PopUps.ConfirmCancelElement!.CancelButton!.Click();
        rig.Game.Step();
        // Still one call in the whole history after a further frame, so declining neither sends
        // the forced link nor puts it off.
        Assert.Single(rig.Backend.Of(nameof(IBackendClient.LinkDevice)));

        rig.Account.LinkDeviceID(true);
        rig.Fail(nameof(IBackendClient.LinkDevice), AccountRig.Error(BackendErrorCode.SessionExpired, "The session has expired."));
        // Only the claimed-device code leads to the question; another code such as SessionExpired
        // takes the ordinary link-failure text.
        Assert.Equal("OnLINK FAILED : SessionExpired The session has expired. (report)", rig.ShownPopUp());
        Assert.False(rig.Account.AndroidLinked);
    }

    [Fact]
    public void Analytics_events_are_sent_only_while_logged_in()
    {
        var rig = new AccountRig();
        var body = new Dictionary<string, object> { ["newFPS"] = 60 };

        rig.Account.SendPlayStreamEvent("player_change_fps", body);
        Assert.Empty(rig.Backend.Of(nameof(IBackendClient.WriteEvent)));

        rig.LogInWithDevice();
        rig.Account.SendPlayStreamEvent("player_change_fps", body);
        rig.Account.SendPlayStreamEvent("player_pauses_game", null);
        // Exactly two events, so the one attempted before the login was dropped and not kept for
        // later. The casts give both sides the tuple type that the double stored, which unboxing
        // requires, and the null body must arrive as null.
        Assert.Equal(
            [("player_change_fps", (IReadOnlyDictionary<string, object>?)body), ("player_pauses_game", null)],
            rig.Backend.Of(nameof(IBackendClient.WriteEvent)).Select(c => ((string, IReadOnlyDictionary<string, object>?))c.Request!));

        rig.Account.LogOut();
        rig.Account.SendPlayStreamEvent("player_change_fps", body);
        // The count stays at two, so logging out stops events again; it also signs out of Google
        // once, though this login was by device.
        Assert.Equal(2, rig.Backend.Of(nameof(IBackendClient.WriteEvent)).Count);
        Assert.Equal(1, rig.Google.SignOuts);
    }

    [Fact]
    public void A_manager_without_a_backend_fails_its_logins_on_the_next_frame_instead_of_throwing()
    {
        // Builds the game by hand because AccountRig would supply a backend, and this test needs
        // the manager without one.
        var game = new HeadlessGame();
        var owner = new SceneObject(game.World, "AccountManager");
        var account = owner.AddComponent(new AccountManager());
        game.World.Spawn(owner);
        var failures = new List<BackendError>();
        account.LoginFailed += failures.Add;

        account.TryAutoLogin();
        // Nothing arrives inside the call itself, so a caller sees the same order as with a real
        // backend: the call returns first and the failure follows in a later frame.
        Assert.Empty(failures);
        game.Step();

        var failure = Assert.Single(failures);
        Assert.Equal((int)BackendErrorCode.ServiceUnavailable, failure.Code);
        Assert.False(account.LoggedIn);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_loads()
    {
        var rig = new AccountRig();
        var second = new SceneObject(rig.Game.World, "AccountManager2");
        second.AddComponent(new AccountManager());
        rig.Game.World.Spawn(second);
        rig.Game.LoadScene("Other", _ => { });
        rig.Game.Step();

        // The static Instance must still be the rig's manager after a second one was spawned and a
        // scene loaded. The second is destroyed, while the first one's scene object stays live.
        Assert.Same(rig.Account, AccountManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.True(rig.Account.SceneObject.IsLive);
    }
}
