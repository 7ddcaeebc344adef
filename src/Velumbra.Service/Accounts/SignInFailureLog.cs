using System.Globalization;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velumbra.Service.Accounts;

/// <summary>
/// Failed sign-ins go to the log as one line per account and minute, not one per attempt: a guessing run then writes
/// a few lines a minute instead of filling the rolled files within seconds and pushing the day's history out.
/// </summary>
internal sealed class SignInFailureLog(TimeProvider time, ILogger<SignInFailureLog> log) : BackgroundService
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);

    private readonly Lock _gate = new();
    private Dictionary<long, Counts> _byAccount = [];
    private Counts _unregistered = new();
    private long _limitedByAddress;
    private DateTimeOffset _minute = DateTimeOffset.MinValue;

    /// <summary>A password check that failed; <paramref name="account"/> is null for an e-mail without an account.</summary>
    public void WrongPassword(long? account) => Add(account, c => c.Wrong++);

    /// <summary>A sign-in turned away before its password was checked (a locked address, too many checks at once).</summary>
    public void Refused(long? account) => Add(account, c => c.Refused++);

    /// <summary>A sign-in the per-address request limit answered before its body was read.</summary>
    public void LimitedByAddress()
    {
        lock (_gate)
        {
            Roll();
            _limitedByAddress++;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                lock (_gate)
                    Roll();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        lock (_gate)
            Write();
    }

    private void Add(long? account, Action<Counts> count)
    {
        lock (_gate)
        {
            Roll();
            if (account is { } id)
            {
                if (!_byAccount.TryGetValue(id, out var counts))
                    _byAccount[id] = counts = new Counts();
                count(counts);
            }
            else
                count(_unregistered);
        }
    }

    // Writes the minute that ended, if one did, and starts the current one.
    private void Roll()
    {
        var now = time.GetUtcNow();
        var minute = new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, TimeSpan.Zero);
        if (minute == _minute)
            return;
        Write();
        _minute = minute;
    }

    private void Write()
    {
        var from = _minute.ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture);
        foreach (var (account, counts) in _byAccount.OrderBy(p => p.Key))
            log.LogInformation("Failed sign-ins in the minute from {Minute}: account {AccountId}: {Wrong} wrong passwords, {Refused} refused unchecked",
                from, account, counts.Wrong, counts.Refused);
        if (_unregistered.Wrong + _unregistered.Refused > 0)
            log.LogInformation("Failed sign-ins in the minute from {Minute}: e-mails without an account: {Wrong} wrong passwords, {Refused} refused unchecked",
                from, _unregistered.Wrong, _unregistered.Refused);
        if (_limitedByAddress > 0)
            log.LogInformation("Failed sign-ins in the minute from {Minute}: {Limited} refused by the per-address request limit", from, _limitedByAddress);
        _byAccount = [];
        _unregistered = new Counts();
        _limitedByAddress = 0;
    }

    private sealed class Counts
    {
        public long Wrong;
        public long Refused;
    }
}
