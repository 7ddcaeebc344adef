using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velumbra.Bench.Peers;

/// <summary>
/// When the screen changed, as the X server reports drawing: XDamage on the root window, which takes in every
/// window's drawing when nothing composites, read on a thread and a connection of its own. The same report for
/// every program, however it draws (GL presenting its frame, or a toolkit drawing through the X protocol).
/// </summary>
internal sealed class ScreenChanges : IDisposable
{
    private const int DamageReportNonEmpty = 3;
    private const int DamageNotify = 0;

    private readonly string _name;
    private readonly Thread _reader;
    private readonly ManualResetEventSlim _ready = new();
    private readonly List<long> _at = [];
    private volatile bool _stop;
    private string? _failure;

    public ScreenChanges(string display)
    {
        _name = display;
        _reader = new Thread(Read) { IsBackground = true, Name = "screen changes" };
        _reader.Start();
        _ready.Wait();
        if (_failure != null)
            throw new InvalidOperationException(_failure);
    }

    /// <summary>The <see cref="Stopwatch"/> readings of the changes reported from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public List<long> Between(long from, long to)
    {
        lock (_at)
            return [.. _at.Where(t => t >= from && t <= to)];
    }

    /// <summary>The longest wait between changes over a span, its ends counted as changes: a program that stopped drawing before the end waited that long.</summary>
    public static double WorstGapMs(IReadOnlyList<long> changes, long from, long to)
    {
        var worst = 0L;
        var last = from;
        foreach (var t in changes.Append(to))
        {
            worst = Math.Max(worst, t - last);
            last = t;
        }

        return worst * 1000.0 / Stopwatch.Frequency;
    }

    public void Dispose()
    {
        _stop = true;
        _reader.Join();
        _ready.Dispose();
    }

    private void Read()
    {
        var display = Xlib.XOpenDisplay(_name);
        if (display == 0)
        {
            _failure = $"Cannot open X display {_name}.";
            _ready.Set();
            return;
        }

        var e = Marshal.AllocHGlobal(192);
        try
        {
            if (!Xlib.XDamageQueryExtension(display, out var eventBase, out _))
            {
                _failure = $"The X server of {_name} has no DAMAGE extension.";
                return;
            }

            var damage = Xlib.XDamageCreate(display, Xlib.XDefaultRootWindow(display), DamageReportNonEmpty);
            Xlib.XSync(display, false);
            _ready.Set();
            while (!_stop)
            {
                // XPending flushes the subtractions sent below.
                while (Xlib.XPending(display) > 0)
                {
                    Xlib.XNextEvent(display, e);
                    if (Marshal.ReadInt32(e, 0) != eventBase + DamageNotify)
                        continue;
                    var now = Stopwatch.GetTimestamp();
                    lock (_at)
                        _at.Add(now);
                    // Empty again, so the next drawing is reported on its own.
                    Xlib.XDamageSubtract(display, damage, 0, 0);
                }

                Thread.Sleep(1);
            }

            Xlib.XDamageDestroy(display, damage);
        }
        finally
        {
            _ready.Set();
            Marshal.FreeHGlobal(e);
            Xlib.XCloseDisplay(display);
        }
    }
}
