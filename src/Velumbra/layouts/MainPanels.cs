using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Layouts;

/// <summary>
/// The panel container between the header and the player panel: one panel per tab, and the animation controller whose
/// integer "NumPanel" selects one. The chosen panel fades in rising a few units into place while the one it replaces
/// fades out sinking, in a fifth of a second.
/// </summary>
public static class MainPanels
{
    public const float Duracion = 0.2f;
    private static readonly Vector2 Fuera = new(0, 14);

    public static readonly string[] Nombres = ["panelEpisodios", "panelDestacado", "panelComentarios", "panelEnlaces"];

    public sealed record Parts(SceneObject Container, Animator Animator, SceneObject[] Panels);

    public static Parts Build(SceneObject root, SceneObject[] underlines)
    {
        var container = Node(root, "panelInteraccion", Place.Fill);
        var panels = new SceneObject[Nombres.Length];
        for (var i = 0; i < Nombres.Length; i++)
        {
            var panel = Node(container, Nombres[i], Place.Fill);
            panel.AddComponent<GroupAlpha>();
            var entering = panel.AddComponent<AlEntrarAlPanel>();
            entering.subrayados = underlines;
            entering.quePanelSoy = i;
            // Only the first panel shows until a tab is pressed, as the controller's first state says.
            panel.SetActive(i == 0);
            panels[i] = panel;
        }

        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        for (var i = 0; i < Nombres.Length; i++)
        {
            var state = layer.AddState(MainHeader.Pestanas[i], Duracion, Ease.OutCubic);
            for (var j = 0; j < Nombres.Length; j++)
                if (j == i)
                    state.Shown(Nombres[j], true).Alpha(Nombres[j], 1).AnchoredPosition(Nombres[j], Vector2.Zero);
                else
                    state.Alpha(Nombres[j], 0).AnchoredPosition(Nombres[j], Fuera).Shown(Nombres[j], false);
            layer.FromAnyState(MainHeader.Pestanas[i]).WhenInt(InteraccionPaneles.NumPanel, i);
        }

        var animator = container.AddComponent<Animator>();
        animator.Controller = controller;
        return new Parts(container, animator, panels);
    }
}
