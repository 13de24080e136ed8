#nullable enable

using Microsoft.Extensions.Logging;

namespace Ludo.Tests.Server;

/// <summary>Keeps every line a server logs (at the levels its settings let through), so that a test can say no error
/// happened (a request the server failed on answers with a refusal, which a test alone would not tell from a fair
/// one) and that no secret went into the log.</summary>
public sealed class ServerLog : ILoggerProvider
{
    readonly Lock _gate = new();
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public string[] Errors => Where(LogLevel.Error);

    public string[] Lines => Where(LogLevel.Trace);

    string[] Where(LogLevel least)
    {
        lock (_gate)
        {
            var found = new List<string>();
            foreach (var (level, text) in _lines)
                if (level >= least) found.Add(text);
            return [.. found];
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(ServerLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            string text = category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception);
            lock (log._gate) log._lines.Add((logLevel, text));
        }
    }
}
