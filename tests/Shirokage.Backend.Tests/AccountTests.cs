using Shirokage.Backend.Contracts;
using Shirokage.Backend.Tests.Support;

namespace Shirokage.Backend.Tests;

public sealed class AccountTests(TestBackend backend) : IClassFixture<TestBackend>
{
    private const string Title = "SHIROKAGE";

    [Fact]
    public async Task A_device_login_creates_the_account_once_and_finds_it_after()
    {
        var deviceId = "device-" + Guid.NewGuid().ToString("N");

        var first = (await DeviceLoginAsync(deviceId, create: true)).Ok();
        var second = (await DeviceLoginAsync(deviceId, create: true)).Ok();

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal(first.SessionTicket, second.SessionTicket);
    }

    [Fact]
    public async Task A_device_login_without_create_for_an_unknown_device_is_refused()
    {
        (await DeviceLoginAsync("device-" + Guid.NewGuid().ToString("N"), create: false)).Failed(BackendErrorCode.AccountNotFound);
    }

    public static TheoryData<string, string> LoginsOfAnotherTitle => new()
    {
        { BackendRoutes.LoginWithDevice, """{"titleId":"OTHERGAME","deviceId":"@device","createAccount":true}""" },
        { BackendRoutes.LoginWithUsername, """{"titleId":"OTHERGAME","username":"@username","password":"the right one"}""" },
        { BackendRoutes.LoginWithEmail, """{"titleId":"OTHERGAME","email":"@email","password":"the right one"}""" },
        { BackendRoutes.LoginWithGoogle, """{"titleId":"OTHERGAME","serverAuthCode":"@code","createAccount":true}""" },
    };

    /// <summary>Each login names a real account (or a valid code), so only the title is wrong.</summary>
    [Theory]
    [MemberData(nameof(LoginsOfAnotherTitle))]
    public async Task A_login_for_another_title_is_refused(string route, string body)
    {
        var player = await backend.NewPlayerAsync();
        var username = "p" + player.PlayerId;
        (await backend.CallAsync<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(
            BackendRoutes.AddUsernamePassword, new AddUsernamePasswordRequest(username + "@example.com", "the right one", username), player)).Ok();
        body = body.Replace("@device", player.DeviceId, StringComparison.Ordinal)
            .Replace("@username", username, StringComparison.Ordinal)
            .Replace("@email", username + "@example.com", StringComparison.Ordinal)
            .Replace("@code", await GoogleCodeAsync(NewGoogleName()), StringComparison.Ordinal);

        (await backend.Client.SendAsync<LoginAnswer>(route, body)).Failed(BackendErrorCode.InvalidTitleId);
    }

    [Fact]
    public async Task Account_info_tells_the_device_and_google_links()
    {
        var player = await backend.NewPlayerAsync();

        var before = await InfoAsync(player);
        (await backend.CallAsync<LinkGoogleAccountRequest, EmptyAnswer>(
            BackendRoutes.LinkGoogleAccount, new LinkGoogleAccountRequest(await GoogleCodeAsync(NewGoogleName())), player)).Ok();
        var after = await InfoAsync(player);
        (await backend.CallAsync<EmptyRequest, EmptyAnswer>(BackendRoutes.UnlinkGoogleAccount, new EmptyRequest(), player)).Ok();
        var unlinked = await InfoAsync(player);

        Assert.Equal(player.PlayerId, before.PlayerId);
        Assert.NotNull(before.AndroidDeviceInfo);
        Assert.Null(before.GoogleInfo);
        Assert.NotNull(after.GoogleInfo);
        Assert.Null(unlinked.GoogleInfo);
        (await backend.CallAsync<EmptyRequest, EmptyAnswer>(BackendRoutes.UnlinkGoogleAccount, new EmptyRequest(), player)).Failed(BackendErrorCode.GoogleAccountNotLinked);
    }

    [Fact]
    public async Task A_device_of_another_account_is_refused_with_1118_and_moves_with_the_force_flag()
    {
        var owner = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();

        var refused = await LinkDeviceAsync(other, owner.DeviceId, force: false);
        var forced = await LinkDeviceAsync(other, owner.DeviceId, force: true);

        Assert.Equal(1118, refused.Failed(BackendErrorCode.LinkedDeviceAlreadyClaimed).Code);
        forced.Ok();
        var login = (await DeviceLoginAsync(owner.DeviceId, create: false)).Ok();
        Assert.Equal(other.PlayerId, login.PlayerId);
        // The device's session on its former account is not answered for the new one.
        Assert.Equal(other.PlayerId, (await InfoAsync(owner with { Ticket = login.SessionTicket })).PlayerId);
        Assert.Null((await InfoAsync(owner)).AndroidDeviceInfo);
        Assert.Equal(2, (await InfoAsync(other)).AndroidDeviceInfo!.LinkedDevices);
    }

    [Fact]
    public async Task Linking_a_device_already_linked_to_the_caller_is_accepted()
    {
        var player = await backend.NewPlayerAsync();

        (await LinkDeviceAsync(player, player.DeviceId, force: false)).Ok();
    }

    [Fact]
    public async Task A_google_code_logs_in_once_and_is_refused_the_second_time()
    {
        var code = await GoogleCodeAsync(NewGoogleName());

        var first = await GoogleLoginAsync(code, create: true);
        var again = await GoogleLoginAsync(code, create: true);

        Assert.True(first.Ok().NewlyCreated);
        again.Failed(BackendErrorCode.InvalidGoogleAuthCode);
    }

    [Fact]
    public async Task A_google_account_finds_its_player_with_a_fresh_code()
    {
        var name = NewGoogleName();
        var created = (await GoogleLoginAsync(await GoogleCodeAsync(name), create: true)).Ok();

        var found = (await GoogleLoginAsync(await GoogleCodeAsync(name), create: false)).Ok();

        Assert.Equal(created.PlayerId, found.PlayerId);
        Assert.False(found.NewlyCreated);
    }

    [Fact]
    public async Task An_expired_google_code_is_refused()
    {
        await using var own = await TestBackend.StartAsync();
        var code = (await own.CallAsync<IssueLocalGoogleAuthCodeRequest, IssueLocalGoogleAuthCodeAnswer>(
            BackendRoutes.IssueLocalGoogleAuthCode, new IssueLocalGoogleAuthCodeRequest("late@example.com"))).Ok().ServerAuthCode;

        own.Clock.Advance(TimeSpan.FromMinutes(6));

        (await own.CallAsync<LoginWithGoogleRequest, LoginAnswer>(
            BackendRoutes.LoginWithGoogle, new LoginWithGoogleRequest(Title, code, CreateAccount: true))).Failed(BackendErrorCode.InvalidGoogleAuthCode);
    }

    [Fact]
    public async Task A_google_account_of_another_player_moves_only_with_the_force_flag()
    {
        var name = NewGoogleName();
        var owner = (await GoogleLoginAsync(await GoogleCodeAsync(name), create: true)).Ok();
        var player = await backend.NewPlayerAsync();

        var refused = await backend.CallAsync<LinkGoogleAccountRequest, EmptyAnswer>(
            BackendRoutes.LinkGoogleAccount, new LinkGoogleAccountRequest(await GoogleCodeAsync(name)), player);
        var forced = await backend.CallAsync<LinkGoogleAccountRequest, EmptyAnswer>(
            BackendRoutes.LinkGoogleAccount, new LinkGoogleAccountRequest(await GoogleCodeAsync(name), ForceLink: true), player);

        refused.Failed(BackendErrorCode.GoogleAccountLinkedToAnotherPlayer);
        forced.Ok();
        var login = (await GoogleLoginAsync(await GoogleCodeAsync(name), create: false)).Ok();
        Assert.Equal(player.PlayerId, login.PlayerId);
        Assert.NotEqual(owner.PlayerId, login.PlayerId);
    }

    [Fact]
    public async Task A_user_name_and_password_log_in_and_a_wrong_password_does_not()
    {
        var player = await backend.NewPlayerAsync();
        var username = "ronin_" + Guid.NewGuid().ToString("N")[..8];
        var email = username + "@example.com";
        const string password = "correct horse battery";

        (await backend.CallAsync<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(
            BackendRoutes.AddUsernamePassword, new AddUsernamePasswordRequest(email, password, username), player)).Ok();

        var byName = (await backend.CallAsync<LoginWithUsernameRequest, LoginAnswer>(
            BackendRoutes.LoginWithUsername, new LoginWithUsernameRequest(Title, username.ToUpperInvariant(), password))).Ok();
        var byEmail = (await backend.CallAsync<LoginWithEmailRequest, LoginAnswer>(
            BackendRoutes.LoginWithEmail, new LoginWithEmailRequest(Title, email, password))).Ok();
        Assert.Equal(player.PlayerId, byName.PlayerId);
        Assert.Equal(player.PlayerId, byEmail.PlayerId);
        (await backend.CallAsync<LoginWithUsernameRequest, LoginAnswer>(
            BackendRoutes.LoginWithUsername, new LoginWithUsernameRequest(Title, username, "wrong password"))).Failed(BackendErrorCode.InvalidUsernameOrPassword);
        (await backend.CallAsync<LoginWithUsernameRequest, LoginAnswer>(
            BackendRoutes.LoginWithUsername, new LoginWithUsernameRequest(Title, "nobody_here", password))).Failed(BackendErrorCode.InvalidUsernameOrPassword);
        var files = Directory.GetFiles(backend.Folder, "backend.db*").Select(path => File.ReadAllText(path, System.Text.Encoding.Latin1));
        Assert.DoesNotContain(files, content => content.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_taken_user_name_or_e_mail_is_refused_and_credentials_are_added_once()
    {
        var first = await backend.NewPlayerAsync();
        var second = await backend.NewPlayerAsync();
        var username = "kensei_" + Guid.NewGuid().ToString("N")[..8];
        (await AddCredentialsAsync(first, username + "@example.com", username)).Ok();

        (await AddCredentialsAsync(second, "other_" + username + "@example.com", username)).Failed(BackendErrorCode.UsernameNotAvailable);
        (await AddCredentialsAsync(second, username.ToUpperInvariant() + "@EXAMPLE.COM", "other_" + username[..8])).Failed(BackendErrorCode.EmailNotAvailable);
        (await AddCredentialsAsync(first, "again_" + username + "@example.com", "again_" + username[..8])).Failed(BackendErrorCode.AccountAlreadyHasCredentials);
    }

    public static TheoryData<string, string, string, BackendErrorCode> WrongCredentials => new()
    {
        { "short user name", "ab", "ab@example.com", BackendErrorCode.InvalidUsername },
        { "user name with a space", "two words", "tw@example.com", BackendErrorCode.InvalidUsername },
        { "e-mail without at", "okname", "nobody.example.com", BackendErrorCode.InvalidEmail },
        { "e-mail without domain dot", "okname", "nobody@example", BackendErrorCode.InvalidEmail },
    };

    [Theory]
    [MemberData(nameof(WrongCredentials))]
    public async Task Credentials_of_the_wrong_shape_are_refused(string because, string username, string email, BackendErrorCode expected)
    {
        var player = await backend.NewPlayerAsync();

        var result = await AddCredentialsAsync(player, email, username);

        Assert.True(result.Error is not null, because);
        result.Failed(expected);
    }

    [Fact]
    public async Task A_short_password_is_refused()
    {
        var player = await backend.NewPlayerAsync();

        (await backend.CallAsync<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(
            BackendRoutes.AddUsernamePassword, new AddUsernamePasswordRequest("short@example.com", "12345", "shortpw"), player)).Failed(BackendErrorCode.InvalidPassword);
    }

    public static TheoryData<string, string, string> KeptDisplayNames => new()
    {
        { "Latin", "Kage", "Kage" },
        { "with a space", "Shiro Kage", "Shiro Kage" },
        { "Han and kana", "白影の侍", "白影の侍" },
        { "digits and punctuation", "ninja_01.b-side", "ninja_01.b-side" },
        { "an accent typed as a combining mark, kept precomposed", "Ame\u0301lie", "Amélie" },
        { "Devanagari with its vowel signs and virama", "नमस्ते", "नमस्ते" },
        { "Tamil with a spacing vowel sign", "தமிழ்", "தமிழ்" },
        { "Persian with a zero-width non-joiner between letters", "می\u200Cخواهم", "می\u200Cخواهم" },
        { "Devanagari with a zero-width joiner between letters", "क\u094D\u200Dष", "क\u094D\u200Dष" },
        { "Hangul syllables", "그림자", "그림자" },
    };

    [Theory]
    [MemberData(nameof(KeptDisplayNames))]
    public async Task A_display_name_of_any_script_is_kept_in_its_normalised_form(string because, string name, string kept)
    {
        var player = await backend.NewPlayerAsync();

        var answer = (await backend.CallAsync<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(BackendRoutes.UpdateDisplayName, new UpdateDisplayNameRequest(name), player)).Ok();

        Assert.True(kept == answer.DisplayName, because);
        Assert.Equal(kept, (await InfoAsync(player)).DisplayName);
    }

    public static TheoryData<string, string> RefusedDisplayNames => new()
    {
        { "empty", "" },
        { "too short", "ab" },
        { "too long", "a name that is much too long!" },
        { "a space in front", " Kage" },
        { "a space at the end", "Kage " },
        { "two spaces", "Shiro  Kage" },
        { "markup", "<script>" },
        { "a tab", "tab\there" },
        { "Hangul fillers only", "\u3164\u3164\u3164" },
        { "a Hangul choseong filler among letters", "Ka\u115Fge" },
        { "a Hangul jungseong filler", "\u1160\u1160\u1160" },
        { "halfwidth Hangul fillers", "\uFFA0\uFFA0\uFFA0" },
        { "a variation selector after a letter", "Ka\uFE0Fge" },
        { "a combining grapheme joiner", "Ka\u034Fge" },
        { "a zero-width space", "Ka\u200Bge" },
        { "a zero-width non-joiner at the end", "Kage\u200C" },
        { "a zero-width joiner after a space", "Ka \u200Dge" },
        { "a combining mark with no letter before it", "\u0301Kage" },
        { "a combining mark after a space", "Ka \u0301ge" },
        { "a right-to-left override", "Ka\u202Ege" },
        { "an ideographic space", "Ka\u3000ge" },
        { "a lone surrogate", "Ka\uD800ge" },
    };

    [Theory]
    [MemberData(nameof(RefusedDisplayNames))]
    public async Task A_display_name_outside_the_rules_is_refused_with_a_clear_error(string because, string name)
    {
        var player = await backend.NewPlayerAsync();

        var result = await backend.CallAsync<UpdateDisplayNameRequest, UpdateDisplayNameAnswer>(BackendRoutes.UpdateDisplayName, new UpdateDisplayNameRequest(name), player);

        Assert.True(result.Error is not null, because);
        var error = result.Failed(BackendErrorCode.InvalidDisplayName);
        Assert.StartsWith("A display name", error.Message, StringComparison.Ordinal);
        Assert.Null((await InfoAsync(player)).DisplayName);
    }

    [Fact]
    public async Task The_social_network_login_and_link_are_refused_for_want_of_a_token()
    {
        var player = await backend.NewPlayerAsync();

        var login = await backend.CallAsync<LoginWithSocialNetworkRequest, LoginAnswer>(BackendRoutes.LoginWithSocialNetwork, new LoginWithSocialNetworkRequest(Title));
        var link = await backend.CallAsync<LinkSocialNetworkRequest, EmptyAnswer>(BackendRoutes.LinkSocialNetwork, new LinkSocialNetworkRequest(ForceLink: true), player);

        Assert.Equal((int)BackendErrorCode.SocialNetworkNotSupported, login.Error!.Code);
        Assert.Equal(501, (int)login.Status);
        Assert.Equal((int)BackendErrorCode.SocialNetworkNotSupported, link.Error!.Code);
    }

    [Fact]
    public async Task Player_data_keeps_each_written_key_and_title_data_answers_the_movement_value()
    {
        var player = await backend.NewPlayerAsync();
        await WriteAsync(player, ("CURRWEAPON", "Odachi"), ("NagiUnlock", "1"));
        await WriteAsync(player, ("CURRWEAPON", "Bow"), ("DEATHCOUNTER", "3"));

        var data = (await backend.CallAsync<ReadPlayerDataRequest, ReadDataAnswer>(
            BackendRoutes.ReadPlayerData, new ReadPlayerDataRequest(["CURRWEAPON", "NagiUnlock", "DEATHCOUNTER", "BowUnlock"]), player)).Ok().Data;
        var title = (await backend.CallAsync<ReadTitleDataRequest, ReadDataAnswer>(
            BackendRoutes.ReadTitleData, new ReadTitleDataRequest(["PlayerMovementValue", "Nothing"]), player)).Ok().Data;

        Assert.Equal(new Dictionary<string, string> { ["CURRWEAPON"] = "Bow", ["NagiUnlock"] = "1", ["DEATHCOUNTER"] = "3" }, data);
        Assert.Equal(["PlayerMovementValue"], title.Keys);
        Assert.True(double.TryParse(title["PlayerMovementValue"], System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    private async Task WriteAsync(TestPlayer player, params (string Key, string Value)[] pairs) =>
        (await backend.CallAsync<WritePlayerDataRequest, EmptyAnswer>(
            BackendRoutes.WritePlayerData, new WritePlayerDataRequest(pairs.ToDictionary(pair => pair.Key, pair => pair.Value)), player)).Ok();

    private Task<CallResult<LoginAnswer>> DeviceLoginAsync(string deviceId, bool create) =>
        backend.CallAsync<LoginWithDeviceRequest, LoginAnswer>(BackendRoutes.LoginWithDevice, new LoginWithDeviceRequest(Title, deviceId, "Phone", "Android", create));

    private Task<CallResult<EmptyAnswer>> LinkDeviceAsync(TestPlayer player, string deviceId, bool force) =>
        backend.CallAsync<LinkDeviceRequest, EmptyAnswer>(BackendRoutes.LinkDevice, new LinkDeviceRequest(deviceId, "Phone", "Android", force), player);

    private Task<CallResult<LoginAnswer>> GoogleLoginAsync(string code, bool create) =>
        backend.CallAsync<LoginWithGoogleRequest, LoginAnswer>(BackendRoutes.LoginWithGoogle, new LoginWithGoogleRequest(Title, code, create));

    private Task<CallResult<AddUsernamePasswordAnswer>> AddCredentialsAsync(TestPlayer player, string email, string username) =>
        backend.CallAsync<AddUsernamePasswordRequest, AddUsernamePasswordAnswer>(
            BackendRoutes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "a good password", username), player);

    private async Task<string> GoogleCodeAsync(string accountName) =>
        (await backend.CallAsync<IssueLocalGoogleAuthCodeRequest, IssueLocalGoogleAuthCodeAnswer>(
            BackendRoutes.IssueLocalGoogleAuthCode, new IssueLocalGoogleAuthCodeRequest(accountName))).Ok().ServerAuthCode;

    private async Task<AccountInfo> InfoAsync(TestPlayer player) =>
        (await backend.CallAsync<EmptyRequest, AccountInfoAnswer>(BackendRoutes.GetAccountInfo, new EmptyRequest(), player)).Ok().AccountInfo;

    private static string NewGoogleName() => "player." + Guid.NewGuid().ToString("N")[..10] + "@gmail.example";
}
