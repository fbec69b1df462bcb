using BlockPuzzle.Engine;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.App;

/// <summary>
/// The embedded servers' warnings and errors in the game's log (their routine lines stay out: they come from other
/// threads at times no seed decides, and a seeded run's log must not depend on them).
/// </summary>
sealed class ServerLog : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger();
    public void Dispose() { }

    sealed class Logger : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "servers: " + formatter(state, exception) + (exception != null ? " (" + exception.GetType().Name + ": " + exception.Message + ")" : "");
            if (logLevel == LogLevel.Warning) BlockPuzzle.Engine.Log.Warning(text);
            else BlockPuzzle.Engine.Log.Error(text);
        }
    }
}
