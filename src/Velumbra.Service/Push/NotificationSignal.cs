namespace Velumbra.Service.Push;

/// <summary>Wakes every open stream when a notification may have arrived.</summary>
internal sealed class NotificationSignal
{
    private TaskCompletionSource _next = New();

    /// <summary>Completes at the next <see cref="Pulse"/>. Take it before reading the store, so no pulse falls between.</summary>
    public Task Next => Volatile.Read(ref _next).Task;

    public void Pulse() => Interlocked.Exchange(ref _next, New()).TrySetResult();

    private static TaskCompletionSource New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
