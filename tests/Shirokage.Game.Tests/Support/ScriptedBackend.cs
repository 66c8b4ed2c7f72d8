using Shirokage.Backend.Contracts;
using Shirokage.Engine.Threading;
using Shirokage.Game.Account;

namespace Shirokage.Game.Tests.Support;

/// <summary>
/// The game tests' one backend double. Every call is kept in <see cref="Calls"/>; by default it waits
/// there until the test answers it. A script per operation (<see cref="Script"/>) answers or refuses
/// its calls as they are made; <see cref="HoldAnswers"/> keeps scripted replies on their calls until
/// the test releases them, in any order; <see cref="Unreachable"/> fails every call as a service that
/// cannot be reached. Answers reach the caller through the world's dispatcher, between frames, as the
/// real client's do. Calls are named by their <see cref="IBackendClient"/> member, so a new call needs
/// nothing here but its one-line member.
/// </summary>
public sealed class ScriptedBackend(MainThreadDispatcher dispatcher) : IBackendClient
{
    private readonly Dictionary<string, Func<ScriptedCall, ScriptedReply?>> scripts = new(StringComparer.Ordinal);

    public List<ScriptedCall> Calls { get; } = [];

    public Uri ServiceAddress { get; } = new("http://scripted.invalid/");

    /// <summary>Whether every call fails as one that never reached the service (scripts are not asked).</summary>
    public bool Unreachable { get; set; }

    /// <summary>Whether scripted replies wait on their calls until <see cref="ScriptedCall.Release"/>.</summary>
    public bool HoldAnswers { get; set; }

    /// <summary>
    /// Whether <see cref="ServiceReached"/> is raised (as the real client raises it); off for rigs whose
    /// tests leave out what the game retries when the service is reached again.
    /// </summary>
    public bool ReportsServiceReached { get; set; } = true;

    /// <summary>Raised, as the real client does, before the callback of an answer or of a refusal in the service's words.</summary>
    public event Action? ServiceReached;

    /// <summary>The calls of one operation, oldest first.</summary>
    public IReadOnlyList<ScriptedCall> Of(string operation) => [.. Calls.Where(c => c.Operation == operation)];

    /// <summary>The one unanswered call of the operation.</summary>
    public ScriptedCall Pending(string operation) => Assert.Single(Calls, c => c.Operation == operation && !c.Answered);

    /// <summary>
    /// Scripts the operation's later calls: the reply is worked out when the call is made (a null one
    /// leaves the call waiting for the test, as an unscripted call does).
    /// </summary>
    public void Script(string operation, Func<ScriptedCall, ScriptedReply?> reply) => scripts[operation] = reply;

    /// <summary>Scripts the operation to answer every call with what <paramref name="answer"/> gives for its request.</summary>
    public void ScriptAnswers(string operation, Func<object?, object> answer) => Script(operation, call => ScriptedReply.With(answer(call.Request)));

    /// <summary>A failure that never reached the service, in the real client's words.</summary>
    public static BackendError UnreachableError(string what) =>
        BackendError.From(BackendErrorCode.ServiceUnavailable, "unreachable", $"{what}: the service could not be reached");

    public void LoginWithDevice(LoginWithDeviceRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(LoginWithDevice), request, onSuccess, onFailure);
    public void LoginWithUsername(LoginWithUsernameRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(LoginWithUsername), request, onSuccess, onFailure);
    public void LoginWithEmail(LoginWithEmailRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(LoginWithEmail), request, onSuccess, onFailure);
    public void LoginWithGoogle(LoginWithGoogleRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(LoginWithGoogle), request, onSuccess, onFailure);
    public void LoginWithSocialNetwork(LoginWithSocialNetworkRequest request, Action<LoginAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(LoginWithSocialNetwork), request, onSuccess, onFailure);
    public void GetAccountInfo(Action<AccountInfoAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add<AccountInfoAnswer>(nameof(GetAccountInfo), null, onSuccess, onFailure);
    public void LinkGoogleAccount(LinkGoogleAccountRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(LinkGoogleAccount), request, onSuccess, onFailure);
    public void UnlinkGoogleAccount(Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(UnlinkGoogleAccount), null, onSuccess, onFailure);
    public void LinkDevice(LinkDeviceRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(LinkDevice), request, onSuccess, onFailure);
    public void LinkSocialNetwork(LinkSocialNetworkRequest request, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(LinkSocialNetwork), request, onSuccess, onFailure);
    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(AddUsernamePassword), request, onSuccess, onFailure);
    public void UpdateDisplayName(UpdateDisplayNameRequest request, Action<UpdateDisplayNameAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(UpdateDisplayName), request, onSuccess, onFailure);
    public void WriteEvent(string eventName, IReadOnlyDictionary<string, object>? body) => Add<EmptyAnswer>(nameof(WriteEvent), (eventName, body), null, null);
    public void ReadPlayerData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ReadPlayerData), keys, onSuccess, onFailure);
    public void WritePlayerData(IReadOnlyDictionary<string, string> data, Action<EmptyAnswer>? onSuccess = null, Action<BackendError>? onFailure = null) => Add(nameof(WritePlayerData), data, onSuccess, onFailure);
    public void ReadTitleData(IReadOnlyList<string> keys, Action<IReadOnlyDictionary<string, string>>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ReadTitleData), keys, onSuccess, onFailure);
    public void ReadStatistics(IReadOnlyList<string> statisticNames, Action<IReadOnlyList<StatisticValue>>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ReadStatistics), statisticNames, onSuccess, onFailure);
    public void GetLeaderboardAroundPlayer(LeaderboardAroundPlayerRequest request, Action<LeaderboardAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(GetLeaderboardAroundPlayer), request, onSuccess, onFailure);
    public void ReadBestRun(ReadBestRunRequest request, Action<ReadBestRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ReadBestRun), request, onSuccess, onFailure);
    public void RunServerFunction(string functionName, IReadOnlyDictionary<string, object>? argument, Action<string?>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(RunServerFunction), (functionName, argument), onSuccess, onFailure);
    public void StartRun(Action<StartRunAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(StartRun), null, onSuccess, onFailure);
    public void ReadCatalog(Action<IReadOnlyList<CatalogItem>>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ReadCatalog), null, onSuccess, onFailure);
    public void ReadInventory(Action<InventoryAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ReadInventory), null, onSuccess, onFailure);
    public void ConsumeItem(ConsumeItemRequest request, Action<ConsumeItemAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ConsumeItem), request, onSuccess, onFailure);
    public void StartPurchase(StartPurchaseRequest request, Action<StartPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(StartPurchase), request, onSuccess, onFailure);
    public void PayForPurchase(PayForPurchaseRequest request, Action<PayForPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(PayForPurchase), request, onSuccess, onFailure);
    public void ConfirmPurchase(ConfirmPurchaseRequest request, Action<ConfirmPurchaseAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ConfirmPurchase), request, onSuccess, onFailure);
    public void ValidateStoreReceipt(ValidateStoreReceiptRequest request, Action<ValidateStoreReceiptAnswer>? onSuccess, Action<BackendError>? onFailure = null) => Add(nameof(ValidateStoreReceipt), request, onSuccess, onFailure);

    private void ReportReached()
    {
        if (ReportsServiceReached)
        {
            dispatcher.Post(() => ServiceReached?.Invoke());
        }
    }

    private void Add<TAnswer>(string operation, object? request, Action<TAnswer>? onSuccess, Action<BackendError>? onFailure)
    {
        var call = new ScriptedCall(
            operation,
            request,
            answer =>
            {
                ReportReached();
                dispatcher.Post(() => onSuccess?.Invoke((TAnswer)answer));
            },
            error =>
            {
                if (error.FromService)
                {
                    ReportReached();
                }
                dispatcher.Post(() => onFailure?.Invoke(error));
            });
        Calls.Add(call);
        var reply = Unreachable
            ? ScriptedReply.Failure(UnreachableError(operation))
            : scripts.TryGetValue(operation, out var script) ? script(call) : null;
        if (reply is not null)
        {
            call.Prepare(reply);
            if (!HoldAnswers)
            {
                call.Release();
            }
        }
    }
}

/// <summary>Answering the double's calls from a headless game's test.</summary>
public static class ScriptedBackendAnswers
{
    /// <summary>Answers the one pending call of the operation and runs the frame that delivers the answer.</summary>
    public static void Answer(this ScriptedBackend backend, HeadlessGame game, string operation, object answer)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(game);
        backend.Pending(operation).Succeed(answer);
        game.Step();
    }

    /// <summary>Refuses the one pending call of the operation and runs the frame that delivers the refusal.</summary>
    public static void Refuse(this ScriptedBackend backend, HeadlessGame game, string operation, BackendError error)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(game);
        backend.Pending(operation).Fail(error);
        game.Step();
    }
}

/// <summary>A scripted call's outcome: an answer or a refusal.</summary>
public sealed record ScriptedReply(object? Answer, BackendError? Error)
{
    public static ScriptedReply With(object answer) => new(answer, null);

    public static ScriptedReply Failure(BackendError error) => new(null, error);
}

/// <summary>One call to the double, answered once: by the test, or by its script.</summary>
public sealed class ScriptedCall(string operation, object? request, Action<object> succeed, Action<BackendError> fail)
{
    public string Operation { get; } = operation;
    public object? Request { get; } = request;
    public bool Answered { get; private set; }

    /// <summary>The scripted reply that waits for <see cref="Release"/> while the double holds answers.</summary>
    public ScriptedReply? Held { get; private set; }

    public T RequestAs<T>() => Assert.IsType<T>(Request);

    public void Succeed(object answer)
    {
        Assert.False(Answered, $"{Operation} was answered twice.");
        Answered = true;
        succeed(answer);
    }

    public void Fail(BackendError error)
    {
        Assert.False(Answered, $"{Operation} was answered twice.");
        Answered = true;
        fail(error);
    }

    /// <summary>Sends the scripted reply held on this call.</summary>
    public void Release()
    {
        var reply = Held ?? throw new InvalidOperationException($"{Operation} holds no scripted reply.");
        Held = null;
        if (reply.Error is { } error)
        {
            Fail(error);
        }
        else
        {
            Succeed(reply.Answer!);
        }
    }

    internal void Prepare(ScriptedReply reply) => Held = reply;
}
