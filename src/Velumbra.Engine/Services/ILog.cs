namespace Velumbra.Engine.Services;

/// <summary>The app's log: plain lines and error lines, written exactly as given, with no format of its own.</summary>
public interface ILog
{
    void Line(string text);

    void Error(string text);
}
