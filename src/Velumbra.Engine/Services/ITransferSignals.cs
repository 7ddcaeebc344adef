namespace Velumbra.Engine.Services;

/// <summary>
/// A transfer on another thread that calls back when it moves on, so that a frame loop waiting for it is woken rather
/// than testing it every frame. Each callback runs once, on the transfer's thread, or at once when it already holds.
/// </summary>
public interface ITransferSignals
{
    /// <summary>Calls <paramref name="ended"/> once the transfer has ended, with or without an error.</summary>
    void OnEnd(Action ended);

    /// <summary>
    /// Calls <paramref name="moved"/> once the transfer has moved on: its body begins (its length known), its progress
    /// has grown by a hundredth, or it has ended.
    /// </summary>
    void OnProgress(Action moved);
}
