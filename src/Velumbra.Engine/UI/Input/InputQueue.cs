namespace Velumbra.Engine.UI.Input;

/// <summary>Events waiting for the next frame's input stage. The window backend and the scripted driver enqueue; the widgets drain.</summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _events = new();

    public void Enqueue(InputEvent e) => _events.Enqueue(e);

    public bool TryDequeue(out InputEvent e) => _events.TryDequeue(out e!);

    public int Count => _events.Count;
}
