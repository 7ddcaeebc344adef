using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The sign-in scene for a 1280×800 window: a centred card with the logo and the sign-in form; the registration card
/// slides in from the right and the recovery card from the left; a dimmed overlay shows progress and results.
/// </summary>
public static class LoginScene
{
    public const string Name = "Login";

    private const float CardWidth = 560;
    private const float FieldWidth = 460;
    private const float FieldHeight = 50;
    /// <summary>How far a card waiting off-screen sits from the centre, so that it lies wholly outside the canvas.</summary>
    private const float OffScreen = 1000;

    private static readonly TextStyle TituloTarjeta = new(TypeScale.Title, Brand, TextAlignment.Center);
    private static readonly TextStyle Explicacion = new(TypeScale.Label, CardQuietText, TextAlignment.Top);
    private static readonly TextStyle EtiquetaCampo = new(TypeScale.Label, CardText, TextAlignment.BottomLeft);
    private static readonly TextStyle EnlaceMarca = new(TypeScale.Label, Brand);
    private static readonly (string, Func<string, bool>) CorreoValido = ("Escriba un correo válido", EmailCheck.IsAcceptable);

    /// <summary>
    /// One layer per side card: "NuevoUsuario" brings the registration card in from the right, "Recuperar" the
    /// recovery card from the left. A card out of view is hidden, and the sign-in card is hidden while one covers it,
    /// so Tab only reaches the fields in view.
    /// </summary>
    public static readonly AnimatorController Slides = CreateSlides();

    public static void Build(Scene scene)
    {
        var settings = scene.Runtime.Feature<AppSettings>();
        var root = Root(scene, "Login", ScreenBackground);
        // Text keeps its size on a small window; the cards scroll when they are taller than it.
        root.AddComponent<CanvasScale>().FollowWindow = true;

        scene.CreateObject("EscribeBD").AddComponent<EscribeBD>();

        var m = new LoginManager();
        void OpenNotice() => m.AvisoPrivacidad(settings.PrivacyNoticeUrl);
        var panels = Node(root, "anim_Panel", Place.TopRow(0));
        root.AddComponent<ScrollView>().Content = panels;
        root.AddComponent<RoomForShownCards>().content = panels.GetRequired<RectTransform>();
        BuildSignIn(scene, panels, m, OpenNotice);
        BuildRegistration(panels, m, OpenNotice);
        BuildRecovery(panels, m);
        m.anim_Panel = panels.AddComponent<Animator>();
        m.anim_Panel.Controller = Slides;
        BuildOverlay(scene, root, m);

        root.AddComponent(m);
        Bind(m);
        StartNoticeCard.Build(root, scene.Runtime.Feature<StartNotice>());
    }

    private static void BuildSignIn(Scene scene, SceneObject root, LoginManager m, Action openNotice)
    {
        var card = Card(root, "PanelLogin", 0);
        m.logo = Picture(card, "logo", Place.Sized(96, 96), AppPictures.Of(scene.Runtime)?.Get("logo.png"), keepAspect: true);
        Centred(m.logo.Owner);
        Label(card, "TituloText", Place.Sized(0, 58), "Velumbra", new TextStyle(TypeScale.Brand, Brand, TextAlignment.Center));
        Label(card, "SubtituloText", Place.Sized(0, 28), "Inicie sesión para escuchar las entrevistas",
            new TextStyle(TypeScale.Label, CardQuietText, TextAlignment.Center));

        m.emailLogin_if = FormField(card, "emailLogin_if", "Correo electrónico", "nombre@ejemplo.com", password: false, CorreoValido);
        m.passLogin_if = FormField(card, "passLogin_if", "Contraseña", "Su contraseña", password: true, ("Falta la contraseña", t => t.Length > 0));
        m.avisoPrivacidad_Toggle = PrivacyRow(card, "avisoPrivacidad_Toggle", openNotice);

        (m.enviarLogin_Btn, m.textoBotonLogin_text) = SendButton(card, "enviarLogin_Btn", "textoBotonLogin_text", "Iniciar sesión");

        var links = Row(card, "EnlacesLogin", Place.Sized(0, 32));
        links.Justify = Justify.Between;
        Link(links.Owner, "CrearCuentaBtn", Place.Sized(float.NaN, 32), "Crear cuenta", EnlaceMarca.Aligned(TextAlignment.Left)).OnClick.Add(m.NuevoUsuario);
        Link(links.Owner, "OlvidoPasswordBtn", Place.Sized(float.NaN, 32), "¿Olvidó su contraseña?", EnlaceMarca.Aligned(TextAlignment.Right))
            .OnClick.Add(m.RecuperarPassPanel);
    }

    private static void BuildRegistration(SceneObject root, LoginManager m, Action openNotice)
    {
        var card = Card(root, "PanelRegistro", OffScreen);
        card.SetActive(false);
        Label(card, "TituloText", Place.Sized(0, 44), "Crear cuenta", TituloTarjeta);

        m.nombreNuevo_if = FormField(card, "nombreNuevo_if", "Nombre completo", "Nombre y apellidos", password: false, ("Falta el nombre", t => t.Length > 0));
        m.emailNuevo_if = FormField(card, "emailNuevo_if", "Correo electrónico", "nombre@ejemplo.com", password: false, CorreoValido);
        m.cedulaNuevo_if = FormField(card, "cedulaNuevo_if", "Cédula profesional", "Número de cédula", password: false, ("Falta la cédula", t => t.Length > 0));
        m.passwordNuevo_if = FormField(card, "passwordNuevo_if", "Contraseña", "Al menos 8 caracteres", password: true, ("Falta la contraseña", t => t.Length > 0));
        m.passwordConfrNuevo_if = FormField(card, "passwordConfrNuevo_if", "Confirmar contraseña", "Repita la contraseña", password: true,
            ("Repita la contraseña", t => t.Length > 0));
        m.avisoPrivacidadRegistro_Toggle = PrivacyRow(card, "avisoPrivacidadRegistro_Toggle", openNotice);

        (m.enviarNuevo_btn, m.textoBotonRegistro_text) = SendButton(card, "enviarNuevo_btn", "textoBotonRegistro_text", "Registrarse");

        CardLink(card, "RegresarBtn", "Regresar").OnClick.Add(m.RegresarDeNuevoUsuario);
    }

    private static void BuildRecovery(SceneObject root, LoginManager m)
    {
        var card = Card(root, "PanelRecuperar", -OffScreen);
        card.SetActive(false);
        Label(card, "TituloText", Place.Sized(0, 44), "Recuperar contraseña", TituloTarjeta);
        Label(card, "InstruccionesText", Place.Sized(0, float.NaN),
            "Escriba el correo electrónico de su cuenta y le enviaremos las instrucciones para crear una contraseña nueva.", Explicacion);

        m.emailRecuperacion_if = FormField(card, "emailRecuperacion_if", "Correo electrónico", "nombre@ejemplo.com", password: false, CorreoValido);
        (m.enviarRecuperacion_btn, m.textoBotonRecuperar_text) =
            SendButton(card, "enviarRecuperacion_btn", "textoBotonRecuperar_text", "Enviar instrucciones");

        CardLink(card, "RegresarBtn", "Regresar").OnClick.Add(m.RegresarRecuperar);
    }

    private static void BuildOverlay(Scene scene, SceneObject root, LoginManager m)
    {
        var pictures = AppPictures.Of(scene.Runtime);
        var blur = Panel(root, "panelBlur", Place.Fill, new Surface(Veil));
        blur.AddComponent<BlockingPanel>();
        m.panelBlur = blur;

        var box = Cards.Centred(blur, "CajaMensaje", 520, new Edges(30, 36, 30, 32), 16, new Surface(CardBackground, Radii.Message));
        // The waiting picture and the result's take turns in one place.
        var imagen = Node(box, "Imagen", Place.Sized(96, 96));
        Centred(imagen);
        m.loadingImage = Picture(imagen, "loadingImage", Place.Fill, pictures?.Get("cargando.png"), keepAspect: true).Owner;
        m.goodBadPass = Picture(imagen, "goodBadPass", Place.Fill, null, keepAspect: true);
        m.okStopSprites = [pictures?.Get("resultado-ok.png"), pictures?.Get("resultado-error.png")];
        m.mensajesText = Cards.Paragraph(box, "mensajesText", "", new TextStyle(TypeScale.Button, CardText, TextAlignment.Center));

        // Aceptar and, while an answer is awaited, Cancelar in its place; Escape presses it.
        var botones = Cards.Buttons(box, "BotonesMensaje", 52, 0, Justify.Centre);
        var accept = Button(botones, "botonAceptarBlur", Place.Sized(220, 52), Looks.Primary with { Radius = Radii.Field }, "Aceptar", "AceptarText");
        accept.OnClick.Add(() => blur.SetActive(false));
        m.botonAceptarBlur = accept.Owner;
        var cancelar = Button(botones, "botonCancelarEnvio", Place.Sized(220, 52), Looks.Pill(States.Neutral), "Cancelar");
        cancelar.OnClick.Add(m.CancelarEnvio);
        cancelar.Owner.SetActive(false);
        m.botonCancelarEnvio = cancelar.Owner;
        root.AddComponent<ScreenKeys>().cancelaciones = [cancelar];
        var keys = blur.AddComponent<ClosesWithKeys>();
        keys.showsResult = () => accept is { Interactable: true } && accept.Owner.ActiveInHierarchy;
        keys.close = accept.OnClick.Invoke;

        blur.SetActive(false);
    }

    private static AnimatorController CreateSlides()
    {
        var controller = new AnimatorController();
        Slide(controller.AddLayer("Registro"), "PanelRegistro", "NuevoUsuario", OffScreen);
        Slide(controller.AddLayer("Recuperar"), "PanelRecuperar", "Recuperar", -OffScreen);
        return controller;
    }

    private static void Slide(AnimatorLayer layer, string card, string parameter, float outside)
    {
        var fuera = layer.AddState(card + "Fuera", 0.35f, Ease.OutCubic)
            .AnchoredPosition(card, new Vector2(outside, 0)).Shown(card, false).Shown("PanelLogin", true);
        var dentro = layer.AddState(card + "Dentro", 0.35f, Ease.OutCubic)
            .AnchoredPosition(card, Vector2.Zero).Shown(card, true).Shown("PanelLogin", false);
        fuera.To(dentro.Name).WhenBool(parameter, true);
        dentro.To(fuera.Name).WhenBool(parameter, false);
    }

    // Each check runs after every change of its form's fields and toggle; Enter in a field presses its form's button.
    private static void Bind(LoginManager m)
    {
        foreach (var field in new[] { m.emailLogin_if, m.passLogin_if })
            OnChange(field, m.RevisarDatosCompletosLogin);
        OnChange(m.avisoPrivacidad_Toggle, m.RevisarDatosCompletosLogin);

        foreach (var field in new[] { m.nombreNuevo_if, m.emailNuevo_if, m.cedulaNuevo_if, m.passwordNuevo_if, m.passwordConfrNuevo_if })
            OnChange(field, m.RevisarNuevoUsuarioDatos);
        OnChange(m.avisoPrivacidadRegistro_Toggle, m.RevisarNuevoUsuarioDatos);

        OnChange(m.emailRecuperacion_if, m.RevisarCorreoRecuperacion);

        m.enviarLogin_Btn.OnClick.Add(m.Login);
        m.enviarNuevo_btn.OnClick.Add(m.RealizarRegistro);
        m.enviarRecuperacion_btn.OnClick.Add(m.RecuperarPassword);

        SubmitWith(m.enviarLogin_Btn, m.emailLogin_if, m.passLogin_if);
        SubmitWith(m.enviarNuevo_btn, m.nombreNuevo_if, m.emailNuevo_if, m.cedulaNuevo_if, m.passwordNuevo_if, m.passwordConfrNuevo_if);
        SubmitWith(m.enviarRecuperacion_btn, m.emailRecuperacion_if);

    }

    private static void OnChange(InputField field, Action check) => field.OnValueChanged.Add(_ => check());

    private static void OnChange(Toggle toggle, Action check) => toggle.OnValueChanged.Add(_ => check());

    private static void SubmitWith(Button button, params InputField[] fields)
    {
        var submit = button.Owner.AddComponent<SubmitButton>();
        submit.button = button;
        foreach (var field in fields)
            field.OnSubmit.Add(submit.Submit);
    }

    /// <summary>A card centred on the screen, <paramref name="x"/> aside, as high as its column of parts.</summary>
    private static SceneObject Card(SceneObject root, string name, float x)
    {
        var card = Column(root, name, Place.Centred(x, CardWidth, 0), gap: 4, padding: new Edges((CardWidth - FieldWidth) / 2, 28, (CardWidth - FieldWidth) / 2, 32));
        card.FitHeight = true;
        Paint(card.Owner, new Surface(CardBackground, Radii.Form));
        return card.Owner;
    }

    private static void Centred(SceneObject o) => o.GetRequired<LayoutItem>().Align = Align.Centre;

    /// <summary>A field with its label above it and, once it is left wrong, the reason under it.</summary>
    private static InputField FormField(SceneObject card, string name, string label, string placeholder, bool password, (string Text, Func<string, bool> Ok) reason)
    {
        Label(card, "Etiqueta_" + name, Place.Sized(0, 34), label, EtiquetaCampo);
        var field = Field(card, name, Place.Sized(0, FieldHeight), Looks.Field with { Text = new TextStyle(TypeScale.Label, CardText) }, placeholder);
        field.IsPassword = password;
        var motivo = Label(card, "Motivo_" + name, Place.Sized(0, 22), reason.Text, new TextStyle(TypeScale.Small, TextOn.Card.Quiet)).Owner;
        motivo.SetActive(false);
        var check = card.AddComponent<FieldReason>();
        check.field = field;
        check.reason = motivo;
        check.ok = reason.Ok;
        return field;
    }

    // [x] Acepto el  Aviso de privacidad — the toggle box, its label and the link that opens the notice.
    private static Toggle PrivacyRow(SceneObject card, string toggleName, Action openNotice)
    {
        Node(card, "Espacio_" + toggleName, Place.Sized(0, 8));
        var row = Row(card, "FilaAvisoPrivacidad_" + toggleName, Place.Sized(0, 32), gap: 6, align: Align.Centre).Owner;
        var toggle = Toggle(row, toggleName, Place.Sized(28, 28), Looks.Check);
        Node(row, "Hueco", Place.Sized(4, 0));
        Label(row, "AceptoText", Place.Sized(float.NaN, 28), "Acepto el", EtiquetaCampo.Aligned(TextAlignment.Left));
        Link(row, "AvisoPrivacidadLink", Place.Sized(float.NaN, 28), "Aviso de privacidad", EtiquetaCampo.Coloured(Brand).Aligned(TextAlignment.Left)).OnClick.Add(openNotice);
        Node(card, "Espacio2_" + toggleName, Place.Sized(0, 12));
        return toggle;
    }

    // Disabled until its form's check passes: not interactable, label at alpha 0.3.
    private static (Button, Text) SendButton(SceneObject card, string name, string labelName, string caption)
    {
        var button = Button(card, name, Place.Sized(0, 56), Looks.Primary, caption, labelName);
        button.Interactable = false;
        var label = Caption(button, labelName);
        label.Color = OnBrand.WithAlpha(0.3f);
        Node(card, "Espacio_" + name, Place.Sized(0, 8));
        return (button, label);
    }

    /// <summary>A link under the form, centred.</summary>
    private static Button CardLink(SceneObject card, string name, string caption)
    {
        var link = Link(card, name, Place.Sized(float.NaN, 32), caption, EnlaceMarca.Aligned(TextAlignment.Center));
        Centred(link.Owner);
        return link;
    }
}
