using System.Globalization;
using System.Text;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.UI.Driver;

/// <summary>
/// The live tree as text: a "# scene NAME" line before each scene's roots, then one line per object, indented two
/// spaces per depth: its name, shown or hidden, and the state of each widget on it. Passwords stay masked.
/// </summary>
public static class TreeDump
{
    public static IEnumerable<string> Lines(Runtime runtime)
    {
        foreach (var scene in runtime.LiveScenes.ToArray())
        {
            if (scene.Roots.Count == 0)
                continue;
            yield return $"# scene {scene.Name}";
            foreach (var root in scene.Roots.ToArray())
                foreach (var line in Subtree(root, 0))
                    yield return line;
        }
    }

    public static string Describe(SceneObject o)
    {
        var sb = new StringBuilder(o.Name).Append(o.ActiveInHierarchy ? " shown" : " hidden");
        foreach (var c in o.Components)
        {
            var part = Describe(c);
            if (part != null)
                sb.Append(' ').Append(part);
        }

        return sb.ToString();
    }

    private static IEnumerable<string> Subtree(SceneObject o, int depth)
    {
        if (o.IsDestroyed)
            yield break;
        yield return new string(' ', depth * 2) + Describe(o);
        foreach (var child in o.Children.ToArray())
            foreach (var line in Subtree(child, depth + 1))
                yield return line;
    }

    private static string? Describe(Component c)
    {
        var off = c.Enabled ? "" : " off";
        return c switch
        {
            Text t => $"text{off} {Quoted(t.Content)}",
            Image i => $"image{off} picture={(i.Sprite is { } s ? (s.Name.Length > 0 ? s.Name : $"unnamed-{s.Texture.Width}x{s.Texture.Height}") : "none")}"
                + (i.FillMethod != FillMethod.None ? $" fill={F(i.FillAmount)}" : ""),
            InputWidget w => $"{w.Kind}{off}{(w.DumpState is { } state ? " " + state : "")} {Able(w.Interactable)}{(HasKeyboard(w) ? " keyfocus" : "")}",
            ScrollView v => $"scroll{off} position={F(v.NormalizedPosition)}",
            BlockingPanel => $"blocking{off}",
            Animator { Controller: not null } a => $"animator{off} state={a.CurrentStateName()}",
            _ => null,
        };
    }

    /// <summary>A text in double quotes on one line, its line breaks written as \r and \n.</summary>
    internal static string Quoted(string s) => $"\"{s.Replace("\r", "\\r").Replace("\n", "\\n")}\"";

    private static bool HasKeyboard(InputWidget w) => w.Runtime.HasFeature<UiSystem>() && w.Runtime.Feature<UiSystem>().KeyFocus == w;

    private static string Able(bool interactable) => interactable ? "interactable" : "not-interactable";

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
