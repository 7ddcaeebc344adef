namespace Velumbra.Engine.Hosting;

/// <summary>Where a frame loop with nothing to do sleeps: until input, a wake from any thread, or a time-out.</summary>
public interface IIdleWait
{
    /// <summary>Blocks until <see cref="Wake"/> is called (or was, since the last wait), input arrives, or <paramref name="timeout"/> passes (null: no time-out).</summary>
    void Wait(TimeSpan? timeout);

    /// <summary>Ends the current or next <see cref="Wait"/> at once; safe on any thread.</summary>
    void Wake();
}
