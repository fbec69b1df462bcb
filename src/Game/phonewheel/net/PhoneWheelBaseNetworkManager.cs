using BlockPuzzle.Engine;
using PhoneWheel.Thread;
using BlockPuzzle.Game.Net;
using PhoneWheel.Utils;

namespace PhoneWheel.Net;

/// <summary>
/// Posts the wheel's requests on worker threads and queues their replies on the main thread. Every request carries
/// the device's identity headers, as the cash server's do. Each kind of request has a lane of its own
/// (<see cref="RequestLanes"/>): at most one of a kind is on its way, a newer information request replaces one still
/// waiting (and waits longer and longer while they fail), draws, sign-ins, claims and reports go one after another,
/// and an exchange is not sent twice. What an exchange does on the scene (its reply, its log lines, the error hook)
/// is released once per frame in the order the requests were sent, so a simulated run sees the same replies and
/// logs the same text every time.
/// </summary>
public class PhoneWheelBaseNetworkManager : Component
{
    public static PhoneWheelBaseNetworkManager Instance;

    public PhoneWheelMessageBuffer messsageBuffer;
    /// <summary>Runs on the main thread after a transport failure.</summary>
    public Action errorHandlerAction;

    /// <summary>Raised on the main thread with the reply type name of a request that got no HTTP answer.</summary>
    public event Action<string> RequestFailed;

    public const string InfoReply = "PhoneWheelGCData_Draw_Info_List", ExchangeReply = "PhoneWheelGCData_Exchange";
    /// <summary>Backoff of failing information requests: 5 s at first, doubling up to a minute, plus up to half again.</summary>
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(5), MaxBackoff = TimeSpan.FromSeconds(60);

    // Taken on the main thread by Init: worker threads never look the dispatcher up (that could create it).
    PhoneWheelUnityMainThreadDispatcher _dispatcher;
    RequestLanes _lanes;

    static PhoneWheelBaseNetworkManager()
    {
        World.WorldCreated += _ => Instance = null;
    }

    /// <summary>The lanes of the wheel's requests.</summary>
    public RequestLanes Lanes => _lanes ??= new RequestLanes("wheel",
        type => type == InfoReply ? LanePolicy.Latest : type == ExchangeReply ? LanePolicy.Single : LanePolicy.Queue,
        type => type == InfoReply ? Backoff.Seeded("wheel " + type, FirstBackoff, MaxBackoff) : null,
        _ => vuko.DeviceSecret.Waiting); // a secret not yet on disk is not shown to the server

    /// <summary>True while a request of the reply type is on its way or waiting for its turn.</summary>
    public bool IsBusy(string type) => _lanes != null && _lanes.IsBusy(type);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate() => _lanes?.Update();

    /// <summary>
    /// Creates the dispatcher (main thread) and the reply queue. No certificate check of our own is installed:
    /// HTTPS requests get the platform's standard validation (trusted chain, dates, host name).
    /// </summary>
    public void Init()
    {
        _dispatcher = PhoneWheelUnityMainThreadDispatcher.Instance;
        Log.Info(_dispatcher != null ? _dispatcher.Name : "PhoneWheelUnityMainThreadDispatcher missing");
        messsageBuffer = new PhoneWheelMessageBuffer();
    }

    /// <summary>
    /// Posts payload followed by four zero bytes to serverURL on a worker thread; returns at once. False when the
    /// lane of the type refused it (an exchange already on its way).
    /// </summary>
    public bool SendMessage(string serverURL, string type, byte[] payload, int timeout) => SendMessage(serverURL, type, payload, timeout, null);

    /// <summary>As <see cref="SendMessage(string, string, byte[], int)"/>, with headers of the request's own (reward tokens).</summary>
    public bool SendMessage(string serverURL, string type, byte[] payload, int timeout, IReadOnlyDictionary<string, string> headers)
    {
        payload ??= Array.Empty<byte>();
        var buffer = new PhoneWheelByteBuffer(payload.Length + 4);
        buffer.Put(payload);
        buffer.SetPosition(0);
        var body = new byte[payload.Length + 4];
        buffer.Get(body);
        var own = headers is { Count: > 0 } ? new Dictionary<string, string>(headers) : null;
        return Lanes.Submit(type, TimeSpan.FromMilliseconds(timeout), pending => Start(pending, serverURL, type, body, timeout, own));
    }

    // The main thread, when the request goes: everything the exchange does on the scene waits in pending.
    Task Start(PendingRequest pending, string serverURL, string type, byte[] body, int timeout, Dictionary<string, string> own)
    {
        if (!ServerAddress.MaySend("wheel", serverURL))
        {
            // Not sent: the request fails as if the server could not be reached.
            pending.Failed();
            pending.Post(() =>
            {
                ErrorCallBack();
                RequestFailed?.Invoke(type);
            });
            return Task.CompletedTask;
        }
        var request = new PhoneWheelHTTPRequest(serverURL, "POST", timeout, response => OnReply(pending, type, response))
        {
            owner = this,
            cancel = pending.Cancelled,
            toMainThread = pending.Post,
            log = (kind, line) => pending.Post(() =>
            {
                if (kind >= LogKind.Error) Log.Error(line);
                else if (kind == LogKind.Warning) Log.Warning(line);
                else Log.Info(line);
            }),
        };
        request.SetPostBytes(body);
        // The server knows the player's device by these, as the cash server does; the body stays as it is.
        request.headers[PhoneWheelDevice.PackageHeader] = PhoneWheelDevice.GetPackageName();
        request.headers[PhoneWheelDevice.UdidHeader] = PhoneWheelDevice.GetUDID();
        if (vuko.DeviceSecret.Stored is { } secret) request.headers[vuko.DeviceSecret.Header] = secret; // once the cash login gave one
        if (own != null)
            foreach (var (name, value) in own) request.headers[name] = value;
        return Task.Run(() =>
        {
            request.Start();
            return request.Completion;
        });
    }

    // A worker thread: the reply reaches the queue only through the main thread.
    void OnReply(PendingRequest pending, string type, PhoneWheelHTTPResponse response)
    {
        if (response.StatusCode != 200) pending.Failed();
        var bytes = response.GetResponseBytes();
        pending.Post(() =>
        {
            if (bytes != null) messsageBuffer?.DecodeMsg(bytes, type, bytes.Length, messsageBuffer.messageQueue);
            else if (response.StatusCode == PhoneWheelHTTPRequest.ERR_EXCEPTION) RequestFailed?.Invoke(type);
        });
    }

    public bool HasBufferedMessage() => messsageBuffer != null && messsageBuffer.HasBufferedMessage();

    public PhoneWheelMessage GetBufferedMessage() => messsageBuffer?.GetBufferedMessage();

    public void ErrorCallBack() => errorHandlerAction?.Invoke();

    /// <summary>Hands an action to the main thread (any thread may call it).</summary>
    internal void RunOnMainThread(Action action)
    {
        var d = _dispatcher;
        if (d == null || d.IsDestroyed) return;
        d.Enqueue(action);
    }
}
