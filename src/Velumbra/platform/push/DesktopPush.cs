using System.Collections.Concurrent;
using Velumbra.Engine.Services;

namespace Velumbra.Platform.Push;

/// <summary>
/// The push platform on the desktop: the installation holds the companion service's event stream, and each
/// notification goes to the desktop's notification service, or to the in-app banner when none answers. The user's
/// permission is asked in the app (see <see cref="PushOverlay"/>), once, and kept.
/// </summary>
public sealed class DesktopPush : IPush, IDisposable
{
    private readonly Uri _service;
    private readonly PushState _state;
    private readonly ILog _log;
    private readonly DBusNotifications _desktop;
    private readonly PushStreamBackoff _backoff;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Notice> _banner = new();
    private readonly List<Notice> _waitingForAnswer = [];
    private readonly Lock _gate = new();
    private readonly Action _changed;
    private TaskCompletionSource<NotificationPermission>? _question;
    private Task? _running;

    /// <param name="service">Origin of the companion service that carries the notifications.</param>
    /// <param name="stateFolder">Where the installation id, the last event shown and the permission answer are kept.</param>
    /// <param name="busAddress">The session bus; null for the desktop's own.</param>
    /// <param name="changed">Called, on any thread, when a banner or the question is waiting to be shown: the app's frames wake for it.</param>
    public DesktopPush(Uri service, string stateFolder, ILog log, string? busAddress = null, string iconPath = "", PushStreamBackoff? backoff = null, Action? changed = null)
    {
        _changed = changed ?? (static () => { });
        _service = service;
        _state = PushState.Load(stateFolder, log);
        _log = log;
        _desktop = new DBusNotifications(busAddress, "Velumbra", iconPath);
        _backoff = backoff ?? PushStreamBackoff.Default;
    }

    public sealed record Notice(string Title, string Body);

    /// <summary>True while a permission question waits for the user.</summary>
    public bool IsAsking
    {
        get
        {
            lock (_gate)
                return _question != null;
        }
    }

    /// <summary>The kept answer, or null while the user has not answered.</summary>
    public NotificationPermission? Permission => _state.Permission;

    /// <summary>The last notification received, shown or not.</summary>
    internal long LastEventId => _state.LastEventId;

    public void Initialize(string applicationId)
    {
        if (!Guid.TryParseExact(applicationId, "D", out _))
        {
            _log.Error($"Notificaciones: el identificador de la aplicación «{applicationId}» no es un UUID; no se recibirán notificaciones");
            return;
        }

        lock (_gate)
        {
            if (_running != null)
                return;
            var stream = new PushStream(_service, applicationId, _state, _log, DeliverAsync, _backoff);
            _running = Task.Run(() => stream.RunAsync(_stop.Token));
        }
    }

    public Task<NotificationPermission> PromptForPermissionAsync()
    {
        lock (_gate)
        {
            if (_state.Permission is { } kept)
                return Task.FromResult(kept);
            if (_question is null)
            {
                _question = new TaskCompletionSource<NotificationPermission>(TaskCreationOptions.RunContinuationsAsynchronously);
                _changed();
            }

            return _question.Task;
        }
    }

    /// <summary>The user's answer to the open question: kept, given to every waiting request, and applied to what waited for it.</summary>
    public void Answer(NotificationPermission permission)
    {
        TaskCompletionSource<NotificationPermission>? question;
        Notice[] waiting;
        lock (_gate)
        {
            _state.Answer(permission);
            question = _question;
            _question = null;
            waiting = [.. _waitingForAnswer];
            _waitingForAnswer.Clear();
        }

        question?.TrySetResult(permission);
        if (permission == NotificationPermission.Granted)
            foreach (var notice in waiting)
                _ = ShowAsync(notice);
    }

    /// <summary>The next notification for the in-app banner, if any.</summary>
    public bool TryTakeBanner(out Notice notice) => _banner.TryDequeue(out notice!);

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _running?.WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
        }

        _desktop.Dispose();
        _stop.Dispose();
    }

    private Task DeliverAsync(string title, string body)
    {
        var notice = new Notice(title, body);
        lock (_gate)
        {
            switch (_state.Permission)
            {
                case NotificationPermission.Denied:
                    return Task.CompletedTask;
                case null:
                    _waitingForAnswer.Add(notice);
                    return Task.CompletedTask;
            }
        }

        return ShowAsync(notice);
    }

    private async Task ShowAsync(Notice notice)
    {
        if (!await _desktop.TryNotifyAsync(notice.Title, notice.Body))
        {
            _banner.Enqueue(notice);
            _changed();
        }
    }
}

/// <summary>The waits between attempts to reach the stream: the first, doubled after each failure up to the ceiling.</summary>
public sealed record PushStreamBackoff(TimeSpan First, TimeSpan Ceiling)
{
    /// <summary>
    /// The longest wait for the service's next byte, or for its answer, before the connection counts as dead. It
    /// writes a comment line every 15 s, so a silence much longer than that is not a quiet moment.
    /// </summary>
    public TimeSpan Silence { get; init; } = TimeSpan.FromSeconds(45);

    public static readonly PushStreamBackoff Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(2));
}
