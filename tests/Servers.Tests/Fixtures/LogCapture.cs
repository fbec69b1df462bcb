using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>Keeps every line the servers log, at every level.</summary>
public sealed class LogCapture : ILoggerProvider
{
    readonly ConcurrentQueue<string> _lines = new();

    public string Text => string.Join("\n", _lines);

    /// <summary>
    /// Waits (a few seconds at most) until a line matches: a request's line is written when the server is done with
    /// it, which can be just after the client has read the answer.
    /// </summary>
    public async Task<bool> WaitFor(Func<string, bool> match, int timeoutMs = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            if (_lines.Any(match)) return true;
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(10);
        }
    }
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
