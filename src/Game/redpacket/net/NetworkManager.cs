using BlockPuzzle.Engine;
using BlockPuzzle.Game.Net;

namespace vuko;

/// <summary>
/// The cash server's transport: posts a request body followed by four zero bytes on a worker thread and hands
/// the reply, with the receive type that travelled with its request, to the main thread's reply queue.
/// Each kind of request has a lane of its own (<see cref="RequestLanes"/>): at most one of a kind is on its way,
/// a newer check or login replaces one still waiting, an opening or a withdrawal is not sent twice, and checks and
/// logins that fail hold the next one back for a growing, jittered while.
/// </summary>
public class NetworkManager : Manager<NetworkManager>
{
    public const string CommonUtils_UDID = VukoGames.Utils.GameUtils.CommonUtils_UDID;
    public static readonly DateTime Jan1st1970 = VukoGames.Utils.GameUtils.Jan1st1970;

    /// <summary>The received replies; created by <see cref="Init"/>.</summary>
    public static MessageBuffer messsageBuffer;
    /// <summary>Runs on the main thread after a transport failure.</summary>
    public static Action errorHandlerAction;

    /// <summary>Backoff of failing logins and checks: 5 s at first, doubling up to a minute, plus up to half again.</summary>
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(5), MaxBackoff = TimeSpan.FromSeconds(60);

    static readonly string LoginType = typeof(GCLogin).FullName, LookAdType = typeof(GCLookAd).FullName,
        CashType = typeof(GCCash).FullName, TriggerType = typeof(GCCashTrigger).FullName;

    // The lanes of this world's requests; a new world starts with none (replies of an earlier world's are never released).
    static RequestLanes _lanes;

    static NetworkManager()
    {
        World.WorldCreated += _ =>
        {
            messsageBuffer = null;
            errorHandlerAction = null;
            _lanes = null;
            _pumpedBy = null;
            AfterLogin.Clear();
        };
    }

    // Requests made while the device has no secret yet and a login is on its way wait for that login's answer, so
    // that the secret it may give goes with them (a server that gives secrets refuses a request without one once it
    // has given it); the latest of each kind is kept. A server that gives none costs one round trip at the start.
    static readonly Dictionary<string, Action> AfterLogin = new();

    static void ReleaseAfterLogin()
    {
        if (AfterLogin.Count == 0) return;
        var held = AfterLogin.Values.ToList();
        AfterLogin.Clear();
        foreach (var send in held) send();
    }

    /// <summary>The lanes of the cash requests (created with the first request or by <see cref="Init"/>).</summary>
    public static RequestLanes Lanes => _lanes ??= new RequestLanes("cash", PolicyOf, BackoffOf, Held);

    // A request waits while the device's new secret is not on disk; a withdrawal also while its new key is not.
    static bool Held(string type) => DeviceSecret.Waiting || (type == TriggerType && WithdrawalKey.Waiting);

    static LanePolicy PolicyOf(string type) =>
        type == CashType || type == TriggerType ? LanePolicy.Single : LanePolicy.Latest;

    static Backoff BackoffOf(string type) =>
        type == LoginType || type == LookAdType ? Backoff.Seeded("cash " + type, FirstBackoff, MaxBackoff) : null;

    /// <summary>
    /// Creates the main-thread dispatcher (it must be made on the main thread) and the reply queue, and starts the
    /// lanes' per-frame step on the dispatcher.
    /// </summary>
    public override void Init()
    {
        var dispatcher = UnityMainThreadDispatcher.Instance;
        Log.Info("cash dispatcher: " + (dispatcher != null ? dispatcher.Name : "none"));
        messsageBuffer ??= new MessageBuffer();
        if (dispatcher != null && _pumpedBy != dispatcher)
        {
            _pumpedBy = dispatcher;
            dispatcher.StartRoutine(Pump());
        }
    }

    // The dispatcher whose routine runs the lanes' step.
    static UnityMainThreadDispatcher _pumpedBy;

    static System.Collections.IEnumerator Pump()
    {
        while (true)
        {
            _lanes?.Update();
            yield return null;
        }
    }

    /// <summary>
    /// Posts payload plus four zero bytes to serverURL; the reply is queued under type. False when the lane of
    /// the type refused it (an opening or a withdrawal already on its way).
    /// </summary>
    public static bool SendMessage(string serverURL, string type, byte[] payload, int timeout) =>
        SendMessage(serverURL, type, payload, timeout, null);

    /// <summary>As <see cref="SendMessage(string, string, byte[], int)"/>, with headers of the request's own (a reward token, a withdrawal key).</summary>
    public static bool SendMessage(string serverURL, string type, byte[] payload, int timeout, IReadOnlyDictionary<string, string> headers)
    {
        payload ??= Array.Empty<byte>();
        var body = new byte[payload.Length + 4]; // the last four bytes stay zero
        Buffer.BlockCopy(payload, 0, body, 0, payload.Length);
        var own = headers is { Count: > 0 } ? new Dictionary<string, string>(headers) : null;
        if (type != LoginType && DeviceSecret.Stored == null && IsBusy(LoginType))
        {
            AfterLogin[type] = () => Lanes.Submit(type, TimeSpan.FromMilliseconds(timeout), pending => Start(pending, serverURL, type, body, timeout, own));
            return true;
        }
        return Lanes.Submit(type, TimeSpan.FromMilliseconds(timeout), pending => Start(pending, serverURL, type, body, timeout, own));
    }

    /// <summary>True while a request of the reply type is on its way or waiting for its turn.</summary>
    public static bool IsBusy(string type) => _lanes != null && _lanes.IsBusy(type);

    // The main thread, when the request goes: everything the exchange does on the scene waits in pending.
    static Task Start(PendingRequest pending, string serverURL, string type, byte[] body, int timeout, Dictionary<string, string> own)
    {
        Log.Info("Send====" + type);
        var buffer = messsageBuffer;
        void RaiseError() => pending.Post(() => Instance.ErrorCallBack());
        if (!ServerAddress.MaySend("cash", serverURL))
        {
            // Not sent: the request fails as if the server could not be reached.
            pending.Failed();
            RaiseError();
            if (type == LoginType) pending.Post(ReleaseAfterLogin);
            return Task.CompletedTask;
        }
        var request = new HTTPRequest(serverURL, "POST", timeout, response =>
        {
            if (response.StatusCode != 200) pending.Failed();
            if (response.StatusCode == 422 && type == TriggerType) pending.Post(WithdrawalKey.Refused);
            // The secret is kept before the reply is handled, so that whatever the reply starts carries it.
            if (response.DeviceSecret != null) pending.Post(() => DeviceSecret.Store(response.DeviceSecret));
            if (type == LoginType) pending.Post(ReleaseAfterLogin); // answered or failed: what waited for it goes now
            if (response.Bytes == null || response.Bytes.Length == 0) return;
            var message = new Message(type, response.Bytes) { BalanceVersion = response.BalanceVersion };
            pending.Post(() => buffer?.Add(message));
        })
        {
            postBytes = body,
            cancel = pending.Cancelled,
            writeFailed = RaiseError,
            transportFailed = RaiseError,
            log = (kind, line) => pending.Post(() =>
            {
                if (kind == LogKind.Warning) Log.Warning(line);
                else if (kind == LogKind.Error) Log.Error(line);
                else Log.Info(line);
            }),
        };
        request.headers["gamePackage"] = RedEnvelopeManager.Instance?.GetFakerPackName() ?? BlockPuzzle.Game.DeviceFacts.PackageIdentifier;
        request.headers["deviceudid"] = GetUDID();
        if (DeviceSecret.Stored is { } secret) request.headers[DeviceSecret.Header] = secret;
        if (own != null)
            foreach (var (name, value) in own) request.headers[name] = value;
        return Task.Run(request.Start);
    }

    public static bool HasBufferedMessage() => messsageBuffer != null && messsageBuffer.Count > 0;

    /// <summary>The oldest reply; call only when <see cref="HasBufferedMessage"/> is true.</summary>
    public static Message GetBufferedMessage() => messsageBuffer.Take();

    /// <summary>Raises the error action (main thread).</summary>
    public void ErrorCallBack() => errorHandlerAction?.Invoke();

    /// <summary>The device's generated identifier, shared with the general utilities under one key.</summary>
    public static string GetUDID() => VukoGames.Utils.GameUtils.GetUDID();

    /// <summary>Whole milliseconds since 1970-01-01 UTC.</summary>
    public static long CurrentTimeMillis() => VukoGames.Utils.GameUtils.CurrentTimeMillis();

}
