using System.Globalization;
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// The cash server's transport: posts a request body followed by four zero bytes on a worker thread and hands
/// the reply, with the receive type that travelled with its request, to the main thread's reply queue.
/// Requests are sent one at a time, in order.
/// </summary>
public class NetworkManager : Manager<NetworkManager>
{
    public const string CommonUtils_UDID = VukoGames.Utils.GameUtils.CommonUtils_UDID;
    public static readonly DateTime Jan1st1970 = VukoGames.Utils.GameUtils.Jan1st1970;

    /// <summary>The received replies; created by <see cref="Init"/>.</summary>
    public static MessageBuffer messsageBuffer;
    /// <summary>Runs on the main thread after a transport failure.</summary>
    public static Action errorHandlerAction;

    // Replies and failures of requests sent in an earlier world are dropped: that scene is gone.
    static int _generation;
    // Requests go out one after another, in the order they were sent: replies and the transport's log lines
    // then come in that order too, so a simulated run logs the same text every time.
    static Task _tail = Task.CompletedTask;
    static readonly object TailGate = new();

    static NetworkManager()
    {
        World.WorldCreated += _ =>
        {
            Interlocked.Increment(ref _generation);
            messsageBuffer = null;
            errorHandlerAction = null;
            lock (TailGate) _tail = Task.CompletedTask;
        };
    }

    /// <summary>Creates the main-thread dispatcher (it must be made on the main thread) and the reply queue.</summary>
    public override void Init()
    {
        var dispatcher = UnityMainThreadDispatcher.Instance;
        Log.Info("cash dispatcher: " + (dispatcher != null ? dispatcher.Name : "none"));
        messsageBuffer ??= new MessageBuffer();
    }

    /// <summary>Posts payload plus four zero bytes to serverURL; the reply is queued under type.</summary>
    public static void SendMessage(string serverURL, string type, byte[] payload, int timeout)
    {
        payload ??= Array.Empty<byte>();
        var body = new byte[payload.Length + 4]; // the last four bytes stay zero
        Buffer.BlockCopy(payload, 0, body, 0, payload.Length);
        Log.Info("Send====" + type);

        // Captured here, on the main thread, so that a reply never reaches another world's scene or queue.
        var dispatcher = UnityMainThreadDispatcher.Instance;
        var buffer = messsageBuffer;
        int generation = Volatile.Read(ref _generation);
        void ToMainThread(Action action)
        {
            if (dispatcher == null || dispatcher.IsDestroyed) return;
            dispatcher.Enqueue(() => { if (Volatile.Read(ref _generation) == generation) action(); });
        }
        void RaiseError() => ToMainThread(() => Instance.ErrorCallBack());

        var request = new HTTPRequest(serverURL, "POST", timeout, response =>
        {
            if (response.Bytes == null || response.Bytes.Length == 0) return;
            var message = new Message(type, response.Bytes);
            ToMainThread(() => buffer?.Add(message));
        })
        {
            postBytes = body,
            writeFailed = RaiseError,
            transportFailed = RaiseError,
            // Logged on the main thread, in order, where the log's listeners hear them.
            log = (kind, line) => ToMainThread(() => { if (kind == LogKind.Error) Log.Error(line); else Log.Info(line); }),
        };
        request.headers["gamePackage"] = RedEnvelopeManager.Instance?.GetFakerPackName() ?? BlockPuzzle.Game.DeviceFacts.PackageIdentifier;
        request.headers["deviceudid"] = GetUDID();
        Task task;
        lock (TailGate) _tail = task = _tail.ContinueWith(_ => request.Start(), TaskScheduler.Default).Unwrap();
        BackgroundWork.Track(task);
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
