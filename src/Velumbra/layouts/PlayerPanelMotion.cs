using System.Numerics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The player panel's motion: the panel stands at the foot of the screen's stack, full when maximised (its controls'
/// row with the episode's description below) and a bar when minimised (the description slides out under the edge). The
/// title enters moving each time the panel opens full; the second text follows it.
/// </summary>
public static class PlayerPanelMotion
{
    public const float Maximizado = 160;
    public const float Minimizado = 88;
    public const float Duracion = 0.25f;
    public const float TiempoSegundoTexto = 0.5f;

    private static readonly Color BotonPanel = Color.FromHex("#2A6A6E");

    /// <summary>
    /// Sets the motion on <paramref name="panel"/>: its height in the screen's stack, <paramref name="title"/>
    /// moving, <paramref name="second"/> following it.
    /// </summary>
    public static AnimacionReproductorImage Attach(SceneObject panel, SceneObject title, SceneObject second)
    {
        var own = new AnimatorController();
        var size = own.AddLayer();
        size.AddState("Maximizado", Duracion, Ease.OutCubic).LayoutSize("", new Vector2(0, Maximizado));
        size.AddState("Minimizado", Duracion, Ease.OutCubic).LayoutSize("", new Vector2(0, Minimizado));
        size.FromAnyState("Minimizado").WhenTrigger(AnimacionReproductorImage.MaxToMin);
        size.FromAnyState("Maximizado").WhenTrigger(AnimacionReproductorImage.MinToMax);
        var animator = panel.AddComponent<Animator>();
        animator.Controller = own;

        var motion = panel.AddComponent<AnimacionReproductorImage>();
        motion.animatorTitulo = TitleMoves(title);
        motion.segundoTexto_GO = second;
        motion.timeToShowGO = TiempoSegundoTexto;

        // One place on the panel's right end: minimise while full, maximise (drawn over it) while a bar.
        var minimise = RoundButton(panel, ScreenReflow.MinimiseButton, "▼");
        var maximise = RoundButton(panel, "botonMaximizar", "▲");
        motion.botonMaximizar = maximise.Owner;
        minimise.OnClick.Add(motion.MinMaxPanel);
        maximise.OnClick.Add(motion.MinMaxPanel);
        maximise.Owner.SetActive(false);
        return motion;
    }

    /// <summary>
    /// The title's own controller: "MoverTitulo" sets it aside and faint and it then glides into place; "Regresar" and
    /// "Quitar" bring it back to rest at once or nearly.
    /// </summary>
    private static Animator TitleMoves(SceneObject title)
    {
        var rest = title.GetRequired<RectTransform>().AnchoredPosition;
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Quieto", 0).AnchoredPosition("", rest).Alpha("", 1);
        layer.AddState(AnimacionReproductorImage.MoverTitulo, 0).AnchoredPosition("", rest + new Vector2(48, 0)).Alpha("", 0.2f);
        layer.AddState("Moviendo", TiempoSegundoTexto, Ease.OutCubic).AnchoredPosition("", rest).Alpha("", 1);
        layer.AddState(AnimacionReproductorImage.Regresar, Duracion, Ease.OutCubic).AnchoredPosition("", rest).Alpha("", 1);
        layer.AddState(AnimacionReproductorImage.Quitar, 0.12f).AnchoredPosition("", rest).Alpha("", 1);
        layer.State(AnimacionReproductorImage.MoverTitulo).To("Moviendo").WhenFinished();
        foreach (var trigger in new[] { AnimacionReproductorImage.MoverTitulo, AnimacionReproductorImage.Regresar, AnimacionReproductorImage.Quitar })
            layer.FromAnyState(trigger).WhenTrigger(trigger);
        var animator = title.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static Button RoundButton(SceneObject panel, string name, string glyph)
    {
        var place = new Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 24), new Vector2(40, 40));
        return Button(panel, name, place, new ButtonLook(StateColors.Of(BotonPanel, Accent), new TextStyle(TypeScale.Small, Light)), glyph, "Flecha");
    }
}
