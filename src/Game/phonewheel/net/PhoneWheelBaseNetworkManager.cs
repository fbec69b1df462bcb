using BlockPuzzle.Engine;
using PhoneWheel.Thread;
using PhoneWheel.Utils;

namespace PhoneWheel.Net;

/// <summary>
/// Posts the wheel's requests on worker threads and queues their replies on the main thread, through the
/// prize wheel's own dispatcher. Every request carries the device's identity headers, as the cash server's do.
/// Requests go out one at a time, in the order they were made, and their log lines reach the main thread with
/// their replies: a simulated run then sees the same replies and logs the same text every time.
/// </summary>
public class PhoneWheelBaseNetworkManager : Component
{
    public static PhoneWheelBaseNetworkManager Instance;

    public PhoneWheelMessageBuffer messsageBuffer;
    /// <summary>Runs on the main thread after a transport failure.</summary>
    public Action errorHandlerAction;

    /// <summary>Raised on the main thread with the reply type name of a request that got no HTTP answer.</summary>
    public event Action<string> RequestFailed;

    // Taken on the main thread by Init: worker threads never look the dispatcher up (that could create it).
    PhoneWheelUnityMainThreadDispatcher _dispatcher;
    // The last request in line: the next one starts when it has finished.
    readonly object _tailGate = new();
    Task _tail = Task.CompletedTask;

    static PhoneWheelBaseNetworkManager()
    {
        World.WorldCreated += _ => Instance = null;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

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

    /// <summary>Posts payload followed by four zero bytes to serverURL on a worker thread; returns at once.</summary>
    public void SendMessage(string serverURL, string type, byte[] payload, int timeout)
    {
        payload ??= Array.Empty<byte>();
        var buffer = new PhoneWheelByteBuffer(payload.Length + 4);
        buffer.Put(payload);
        buffer.SetPosition(0);
        var body = new byte[payload.Length + 4];
        buffer.Get(body);

        var request = new PhoneWheelHTTPRequest(serverURL, "POST", timeout, response => OnReply(type, response))
        {
            owner = this,
            log = (kind, line) => RunOnMainThread(() => { if (kind >= LogKind.Error) Log.Error(line); else Log.Info(line); }),
        };
        request.SetPostBytes(body);
        // The server knows the player's device by these, as the cash server does; the body stays as it is.
        request.headers[PhoneWheelDevice.PackageHeader] = PhoneWheelDevice.GetPackageName();
        request.headers[PhoneWheelDevice.UdidHeader] = PhoneWheelDevice.GetUDID();
        Task task;
        lock (_tailGate)
            _tail = task = _tail.ContinueWith(_ =>
            {
                request.Start();
                return request.Completion;
            }, TaskScheduler.Default).Unwrap();
        BackgroundWork.Track(task);
    }

    // A worker thread: the reply reaches the queue only through the main thread.
    void OnReply(string type, PhoneWheelHTTPResponse response)
    {
        RunOnMainThread(() =>
        {
            var bytes = response.GetResponseBytes();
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
