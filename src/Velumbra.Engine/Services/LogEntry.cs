namespace Velumbra.Engine.Services;

/// <summary>One line given to a log, with whether it came through <see cref="ILog.Error"/>.</summary>
public readonly record struct LogEntry(bool IsError, string Text);
