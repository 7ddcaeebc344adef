namespace Velumbra.Engine.UI.Driver;

/// <summary>Saves what the window shows, as a PNG at <paramref name="path"/> (the window backend).</summary>
public interface IScreenCapture
{
    /// <summary>Writes the picture at exactly <paramref name="path"/>; throws with a reason when it cannot.</summary>
    void Save(string path);
}

/// <summary>
/// The headless stand-in: there are no pixels, so it writes the live tree and this frame's draw list as text to
/// <c>PATH.txt</c> beside the asked path, and writes nothing at the path itself.
/// </summary>
public sealed class DrawListCapture(UiSystem ui) : IScreenCapture
{
    public void Save(string path)
    {
        var lines = new List<string>(TreeDump.Lines(ui.Runtime)) { "# draw list" };
        lines.AddRange(ui.DrawList.Select(c => c.ToString()));
        File.WriteAllLines(path + ".txt", lines);
    }
}
