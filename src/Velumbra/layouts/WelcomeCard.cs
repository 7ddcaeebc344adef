using System.Numerics;
using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The first-run welcome: a card over a dim that says what the screen holds; its button fades it out and sinks it,
/// and the card's own animation ends in "Cerrar", where it hides itself.
/// </summary>
public static class WelcomeCard
{
    public const float Cierre = 0.3f;

    /// <summary>Builds the card, hidden; returns its button.</summary>
    public static Button Build(SceneObject root, CargarContenidoDesdeJson c)
    {
        var velo = Panel(root, "TarjetaBienvenida", Place.Fill, new Surface(Veil));
        velo.AddComponent<BlockingPanel>();
        velo.AddComponent<GroupAlpha>();
        var card = Cards.Centred(velo, "Tarjeta", 520, new Edges(36, 32, 36, 32), 16, new Surface(CardBackground, Radii.Panel));
        Label(card, "BienvenidaText", Place.Sized(float.NaN, 40), "Bienvenido a Velumbra", new TextStyle(TypeScale.Title, Brand));
        Cards.Paragraph(card, "ExplicacionText",
            "Entrevistas con especialistas en dermatología y práctica clínica. Escuche los episodios en línea o guárdelos " +
            "para oírlos sin conexión; en Destacado está la entrevista del momento y en Comentarios puede escribir a los editores.",
            new TextStyle(TypeScale.Body, Ink));
        var boton = Button(card, "ComenzarBtn", Place.Sized(float.NaN, 48), Looks.Pill(States.Brand), "Comenzar");

        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Abierta", 0).Alpha("", 1).AnchoredPosition("Tarjeta", Vector2.Zero);
        layer.AddState("Cerrando", Cierre, Ease.InQuad).Alpha("", 0).AnchoredPosition("Tarjeta", new Vector2(0, 40));
        layer.AddState(Referencias.Cerrar, 0);
        layer.State("Abierta").To("Cerrando").WhenTrigger(FirstRunWelcome.Cerrando);
        layer.State("Cerrando").To(Referencias.Cerrar).WhenFinished();
        var anim = velo.AddComponent<Animator>();
        anim.Controller = controller;
        velo.AddComponent<Referencias>().anim = anim;

        var welcome = root.AddComponent<FirstRunWelcome>();
        welcome.pantalla = c;
        welcome.tarjeta = velo;
        welcome.anim = anim;
        boton.OnClick.Add(welcome.Cerrar);
        velo.SetActive(false);
        return boton;
    }
}
