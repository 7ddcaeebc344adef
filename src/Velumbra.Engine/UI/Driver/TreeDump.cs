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
            Text t => $"text{off} \"{OneLine(t.Content)}\"",
            Image i => $"image{off} picture={(i.Sprite is { } s ? (s.Name.Length > 0 ? s.Name : $"unnamed-{s.Texture.Width}x{s.Texture.Height}") : "none")}"
                + (i.FillMethod != FillMethod.None ? $" fill={F(i.FillAmount)}" : ""),
            Button b => $"button{off} {Able(b.Interactable)}",
            Toggle t => $"toggle{off} isOn={(t.IsOn ? "true" : "false")} {Able(t.Interactable)}",
            Slider s => $"slider{off} value={F(s.Value)} {Able(s.Interactable)}",
            InputField f => $"input{off} \"{OneLine(f.DisplayText)}\" {Able(f.Interactable)}",
            ScrollView v => $"scroll{off} position={F(v.NormalizedPosition)}",
            BlockingPanel => $"blocking{off}",
            Animator { Controller: not null } a => $"animator{off} state={a.CurrentStateName()}",
            _ => null,
        };
    }

    private static string OneLine(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");

    private static string Able(bool interactable) => interactable ? "interactable" : "not-interactable";

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
