#nullable enable

using Microsoft.Extensions.Logging;

namespace Ludo.Tests.Server;

/// <summary>Keeps every error a server logs, so that a test can say none happened (a request the server failed on
/// answers with a refusal, which a test alone would not tell from a fair one).</summary>
public sealed class ErrorLog : ILoggerProvider
{
    readonly Lock _gate = new();
    readonly List<string> _errors = [];

    public string[] Errors
    {
        get
        {
            lock (_gate) return [.. _errors];
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(ErrorLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            lock (log._gate) log._errors.Add(category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name));
        }
    }
}
