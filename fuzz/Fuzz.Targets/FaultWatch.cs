using System.Reflection;
using System.Text.Json;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// Watches what one input does on the main thread: every exception thrown there, even one caught afterwards by the
/// game's boundary, and every line the log writes as an exception (what the engine's per-component guard catches).
/// A thrown exception is a fault unless the target calls it a refusal. The JSON library signals bad text inside
/// itself with InvalidOperationException and FormatException, which it turns into <see cref="JsonException"/>
/// before they leave it; any other exception it throws still counts.
/// </summary>
public sealed class FaultWatch : IDisposable
{
    static readonly Assembly JsonLibrary = typeof(JsonSerializer).Assembly;

    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly Func<Exception, bool> _isRefusal;
    readonly List<Exception> _thrown = new();
    readonly List<string> _logged = new();
    bool _watching;

    /// <param name="isRefusal">True for an exception the decoder throws on purpose to refuse an input.</param>
    public FaultWatch(Func<Exception, bool> isRefusal)
    {
        _isRefusal = isRefusal ?? (_ => false);
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;
        Log.MessageReceived += OnLogged;
    }

    /// <summary>Exceptions counted as refusals during the last input (for the figures).</summary>
    public int Refusals { get; private set; }

    /// <summary>Starts watching one input.</summary>
    public void Begin()
    {
        _thrown.Clear();
        _logged.Clear();
        Refusals = 0;
        _watching = true;
    }

    /// <summary>Stops watching and throws <see cref="FuzzFault"/> when the input brought a fault.</summary>
    public void End()
    {
        _watching = false;
        if (_thrown.Count > 0)
        {
            var e = _thrown[0];
            throw new FuzzFault($"{e.GetType().FullName} thrown in {Where(e)}: {e.Message}", e);
        }
        if (_logged.Count > 0) throw new FuzzFault("logged as an exception: " + _logged[0]);
    }

    void OnThrown(object sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs args)
    {
        if (!_watching || Environment.CurrentManagedThreadId != _thread) return;
        var e = args.Exception;
        if (e is FuzzFault) return;
        if (e is InvalidOperationException or FormatException && e.TargetSite?.DeclaringType?.Assembly == JsonLibrary) return;
        if (e is JsonException || _isRefusal(e))
        {
            Refusals++;
            return;
        }
        if (_thrown.Count < 4) _thrown.Add(e);
    }

    void OnLogged(string message, string stackTrace, LogKind kind)
    {
        if (!_watching || kind != LogKind.Exception) return;
        if (_logged.Count < 4) _logged.Add(message + (string.IsNullOrEmpty(stackTrace) ? "" : " at " + stackTrace.Split('\n')[0].Trim()));
    }

    static string Where(Exception e)
    {
        var site = e.TargetSite;
        return site == null ? "an unknown place" : site.DeclaringType?.FullName + "." + site.Name;
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.FirstChanceException -= OnThrown;
        Log.MessageReceived -= OnLogged;
    }
}
