using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Velumbra.Engine.Raylib;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Window.Tests.Support;

/// <summary>
/// One window opened in the test process itself, for the backend's own parts, as the app opens one. The GL context
/// belongs to the thread that opened the window, so every test body runs on that thread through <see cref="Run"/>.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    public const string Collection = "The test process's own window";

    public static readonly Color Background = Color.FromHex("#102030");

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly VirtualScreen _screen = new();
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private WindowHost? _host;
    private Exception? _openFailure;

    public SharedWindow()
    {
        _thread = new Thread(Serve) { IsBackground = true, Name = "window" };
        _thread.Start();
    }

    /// <summary>Runs <paramref name="test"/> on the window's thread and rethrows what it threw.</summary>
    public void Run(Action<WindowHost> test)
    {
        Exception? thrown = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                test(_host ?? throw new InvalidOperationException($"No window for the test: {_openFailure?.Message ?? _screen.Problem}."));
            }
            catch (Exception e)
            {
                thrown = e;
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(Limit))
            throw new TimeoutException($"The window's thread did not finish the test within {Limit.TotalSeconds:0} s.");
        if (thrown != null)
            ExceptionDispatchInfo.Capture(thrown).Throw();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(Limit);
        _screen.Dispose();
    }

    private void Serve()
    {
        try
        {
            if (_screen.Name != null)
            {
                Environment.SetEnvironmentVariable("DISPLAY", _screen.Name);
                Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
                _host = WindowHost.Open(new WindowOptions { Background = Background, FrameRate = 0 });
            }
        }
        catch (Exception e)
        {
            _openFailure = e;
        }

        foreach (var work in _work.GetConsumingEnumerable())
            work();
        _host?.Dispose();
    }
}

[CollectionDefinition(SharedWindow.Collection)]
public sealed class SharedWindowCollection : ICollectionFixture<SharedWindow>;
