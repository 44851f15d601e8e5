using Felt.Engine;
using Microsoft.Extensions.Logging;

namespace Felt.Client;

/// <summary>
/// Puts what the embedded services log into the client's own log: their own lines from Information up,
/// the web host's from Warning up. Their failures become warnings: they are not the game's errors.
/// </summary>
internal sealed class EngineLogLoggers : ILoggerFactory
{
    public const string Prefix = "[devserver] ";

    public ILogger CreateLogger(string categoryName) =>
        new Logger(categoryName.StartsWith("Felt.DevServer", StringComparison.Ordinal) ? LogLevel.Information : LogLevel.Warning);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = Prefix + formatter(state, exception) + (exception is null ? "" : ": " + exception.Message);
            if (logLevel == LogLevel.Information) EngineLog.Info(text);
            else EngineLog.Warning(text);
        }
    }
}
