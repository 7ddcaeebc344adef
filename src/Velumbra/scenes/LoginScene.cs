using System.Numerics;
using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Animation;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using static Velumbra.Engine.UI.SceneBuilding;

namespace Velumbra.Scenes;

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

    private static readonly Color Tarjeta = Color.White;
    private static readonly Color Campo = Color.FromHex("#F1EEE8");
    private static readonly Color Borde = Color.FromHex("#D9D4CB");
    private static readonly Color TextoPrincipal = Color.FromHex("#1F2A2E");
    private static readonly Color TextoSecundario = Color.FromHex("#5A6266");
    private static readonly Color Velo = new(0.06f, 0.1f, 0.12f, 0.6f);

    /// <summary>
    /// One layer per side card: "NuevoUsuario" brings the registration card in from the right, "Recuperar" the
    /// recovery card from the left. A card out of view is hidden, and the sign-in card is hidden while one covers it,
    /// so Tab only reaches the fields in view.
    /// </summary>
    public static readonly AnimatorController Slides = CreateSlides();

    public static void Build(Scene scene)
    {
        var settings = scene.Runtime.Feature<AppSettings>();
        var root = scene.CreateObject("Login");
        Stretch(root);
        root.AddComponent<Image>().Color = SplashScene.Fondo;

        scene.CreateObject("EscribeBD").AddComponent<EscribeBD>();

        var m = new LoginManager();
        void OpenNotice() => m.AvisoPrivacidad(settings.PrivacyNoticeUrl);
        var panels = root.CreateChild("anim_Panel");
        Stretch(panels);
        BuildSignIn(scene, panels, m, OpenNotice);
        BuildRegistration(panels, m, OpenNotice);
        BuildRecovery(panels, m);
        m.anim_Panel = panels.AddComponent<Animator>();
        m.anim_Panel.Controller = Slides;
        BuildOverlay(scene, root, m);

        root.AddComponent(m);
        Bind(m);
    }

    private static void BuildSignIn(Scene scene, SceneObject root, LoginManager m, Action openNotice)
    {
        var card = Card(root, "PanelLogin", 0, 630);

        var logoObject = At(card, "logo", 28, new Vector2(96, 96));
        m.logo = logoObject.AddComponent<Image>();
        m.logo.Sprite = Picture(scene, "logo.png");
        m.logo.PreserveAspect = true;
        m.logo.RaycastTarget = false;

        Label(At(card, "TituloText", 134, new Vector2(FieldWidth, 54)), "Velumbra", 44, SplashScene.Marca, TextAlignment.Center);
        Label(At(card, "SubtituloText", 190, new Vector2(FieldWidth, 28)), "Inicie sesión para escuchar las entrevistas", 19, TextoSecundario, TextAlignment.Center);

        m.emailLogin_if = Field(card, "emailLogin_if", "Correo electrónico", 240, "nombre@ejemplo.com", password: false);
        m.passLogin_if = Field(card, "passLogin_if", "Contraseña", 328, "Su contraseña", password: true);
        m.avisoPrivacidad_Toggle = PrivacyRow(scene, card, "avisoPrivacidad_Toggle", 420, openNotice);

        (m.enviarLogin_Btn, m.textoBotonLogin_text) = SendButtonAt(card, "enviarLogin_Btn", "textoBotonLogin_text", "Iniciar sesión", 478);

        var crear = Link(card, "CrearCuentaBtn", "Crear cuenta", 556, TextAlignment.Left);
        crear.OnClick.Add(m.NuevoUsuario);
        var olvido = Link(card, "OlvidoPasswordBtn", "¿Olvidó su contraseña?", 556, TextAlignment.Right);
        olvido.OnClick.Add(m.RecuperarPassPanel);
    }

    private static void BuildRegistration(SceneObject root, LoginManager m, Action openNotice)
    {
        var card = Card(root, "PanelRegistro", OffScreen, 700);
        card.SetActive(false);
        Label(At(card, "TituloText", 26, new Vector2(FieldWidth, 44)), "Crear cuenta", 34, SplashScene.Marca, TextAlignment.Center);

        m.nombreNuevo_if = Field(card, "nombreNuevo_if", "Nombre completo", 82, "Nombre y apellidos", password: false);
        m.emailNuevo_if = Field(card, "emailNuevo_if", "Correo electrónico", 164, "nombre@ejemplo.com", password: false);
        m.cedulaNuevo_if = Field(card, "cedulaNuevo_if", "Cédula profesional", 246, "Número de cédula", password: false);
        m.passwordNuevo_if = Field(card, "passwordNuevo_if", "Contraseña", 328, "Al menos 8 caracteres", password: true);
        m.passwordConfrNuevo_if = Field(card, "passwordConfrNuevo_if", "Confirmar contraseña", 410, "Repita la contraseña", password: true);
        m.avisoPrivacidadRegistro_Toggle = PrivacyRow(card.Scene, card, "avisoPrivacidadRegistro_Toggle", 500, openNotice);

        (m.enviarNuevo_btn, m.textoBotonRegistro_text) = SendButtonAt(card, "enviarNuevo_btn", "textoBotonRegistro_text", "Registrarse", 556);

        var regresar = Link(card, "RegresarBtn", "Regresar", 634, TextAlignment.Center);
        regresar.OnClick.Add(m.RegresarDeNuevoUsuario);
    }

    private static void BuildRecovery(SceneObject root, LoginManager m)
    {
        var card = Card(root, "PanelRecuperar", -OffScreen, 460);
        card.SetActive(false);
        Label(At(card, "TituloText", 40, new Vector2(FieldWidth, 44)), "Recuperar contraseña", 34, SplashScene.Marca, TextAlignment.Center);
        Label(At(card, "InstruccionesText", 104, new Vector2(FieldWidth, 84)),
            "Escriba el correo electrónico de su cuenta y le enviaremos las instrucciones para crear una contraseña nueva.",
            20, TextoSecundario, TextAlignment.Top);

        m.emailRecuperacion_if = Field(card, "emailRecuperacion_if", "Correo electrónico", 210, "nombre@ejemplo.com", password: false);
        (m.enviarRecuperacion_btn, m.textoBotonRecuperar_text) =
            SendButtonAt(card, "enviarRecuperacion_btn", "textoBotonRecuperar_text", "Enviar instrucciones", 306);

        var regresar = Link(card, "RegresarBtn", "Regresar", 384, TextAlignment.Center);
        regresar.OnClick.Add(m.RegresarRecuperar);
    }

    private static void BuildOverlay(Scene scene, SceneObject root, LoginManager m)
    {
        var blur = root.CreateChild("panelBlur");
        Stretch(blur);
        blur.AddComponent<Image>().Color = Velo;
        blur.AddComponent<BlockingPanel>();
        m.panelBlur = blur;

        var box = blur.CreateChild("CajaMensaje");
        var r = box.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(520, 340);
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Tarjeta;
        boxImage.CornerRadius = 20;

        m.loadingImage = At(box, "loadingImage", 36, new Vector2(96, 96));
        PictureImage(m.loadingImage, Picture(scene, "cargando.png"));

        var picture = At(box, "goodBadPass", 36, new Vector2(96, 96));
        m.goodBadPass = PictureImage(picture, null);
        m.okStopSprites = [Picture(scene, "resultado-ok.png"), Picture(scene, "resultado-error.png")];

        var message = At(box, "mensajesText", 148, new Vector2(460, 92));
        m.mensajesText = Label(message, "", 22, TextoPrincipal, TextAlignment.Center);

        var accept = At(box, "botonAceptarBlur", 258, new Vector2(220, 52));
        Filled(accept, SplashScene.Marca, 10);
        var acceptButton = accept.AddComponent<Button>();
        Label(Fill(accept.CreateChild("AceptarText")), "Aceptar", 22, Color.White, TextAlignment.Center);
        acceptButton.OnClick.Add(() => blur.SetActive(false));
        m.botonAceptarBlur = accept;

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

    private static SceneObject Card(SceneObject root, string name, float x, float height)
    {
        var card = root.CreateChild(name);
        var r = card.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(CardWidth, height);
        r.AnchoredPosition = new Vector2(x, 0);
        var image = card.AddComponent<Image>();
        image.Color = Tarjeta;
        image.CornerRadius = 24;
        return card;
    }

    private static InputField Field(SceneObject card, string name, string label, float top, string placeholder, bool password)
    {
        Label(At(card, "Etiqueta_" + name, top, new Vector2(FieldWidth, 24)), label, 18, TextoPrincipal, TextAlignment.Left);
        var o = At(card, name, top + 28, new Vector2(FieldWidth, FieldHeight));
        Filled(o, Campo, 10);
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        field.FontSize = 21;
        field.TextColor = TextoPrincipal;
        return field;
    }

    // [x] Acepto el  Aviso de privacidad — the toggle box, its label and the link that opens the notice.
    private static Toggle PrivacyRow(Scene scene, SceneObject card, string toggleName, float top, Action openNotice)
    {
        var row = At(card, "FilaAvisoPrivacidad_" + toggleName, top, new Vector2(FieldWidth, 32));

        var box = row.CreateChild(toggleName);
        var r = box.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(28, 28);
        Filled(box, Borde, 6);
        var check = box.CreateChild("Checkmark");
        var cr = check.AddComponent<RectTransform>();
        cr.AnchorMin = Vector2.Zero;
        cr.AnchorMax = Vector2.One;
        cr.SizeDelta = new Vector2(-10, -10);
        Filled(check, SplashScene.Marca, 3).RaycastTarget = false;
        var toggle = box.AddComponent<Toggle>();
        toggle.Checkmark = check;

        const float labelSize = 18;
        const string acepto = "Acepto el";
        var aceptoWidth = TextWidth(scene, acepto + " ", labelSize);
        var label = row.CreateChild("AceptoText");
        var lr = label.AddComponent<RectTransform>();
        lr.AnchorMin = lr.AnchorMax = new Vector2(0, 0.5f);
        lr.Pivot = new Vector2(0, 0.5f);
        lr.AnchoredPosition = new Vector2(40, 0);
        lr.SizeDelta = new Vector2(aceptoWidth + 4, 28);
        Label(label, acepto, labelSize, TextoPrincipal, TextAlignment.Left);

        var link = row.CreateChild("AvisoPrivacidadLink");
        var kr = link.AddComponent<RectTransform>();
        kr.AnchorMin = kr.AnchorMax = new Vector2(0, 0.5f);
        kr.Pivot = new Vector2(0, 0.5f);
        kr.AnchoredPosition = new Vector2(40 + aceptoWidth, 0);
        kr.SizeDelta = new Vector2(TextWidth(scene, "Aviso de privacidad", labelSize) + 8, 28);
        link.AddComponent<Button>().OnClick.Add(openNotice);
        Label(link, "Aviso de privacidad", labelSize, SplashScene.Marca, TextAlignment.Left);
        return toggle;
    }

    // Disabled until its form's check passes: not interactable, label at alpha 0.3.
    private static (Button, Text) SendButtonAt(SceneObject card, string name, string labelName, string caption, float top)
    {
        var o = At(card, name, top, new Vector2(FieldWidth, 56));
        Filled(o, SplashScene.Marca, 12);
        var button = o.AddComponent<Button>();
        button.Interactable = false;
        var label = Label(Fill(o.CreateChild(labelName)), caption, 22, Color.White.WithAlpha(0.3f), TextAlignment.Center);
        return (button, label);
    }

    private static Button Link(SceneObject card, string name, string caption, float top, TextAlignment alignment)
    {
        var width = TextWidth(card.Scene, caption, 19) + 12;
        var o = card.CreateChild(name);
        var r = o.AddComponent<RectTransform>();
        var x = alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => 1f, _ => 0.5f };
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f + (x - 0.5f) * FieldWidth / CardWidth, 0);
        r.Pivot = new Vector2(x, 0);
        r.AnchoredPosition = new Vector2(0, top);
        r.SizeDelta = new Vector2(width, 32);
        var button = o.AddComponent<Button>();
        Label(o, caption, 19, SplashScene.Marca, alignment);
        return button;
    }

    /// <summary>A child placed on its parent's centre line, <paramref name="top"/> units below the parent's top edge.</summary>
    private static SceneObject At(SceneObject parent, string name, float top, Vector2 size)
    {
        var o = parent.CreateChild(name);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.AnchoredPosition = new Vector2(0, top);
        r.SizeDelta = size;
        return o;
    }

    private static SceneObject Fill(SceneObject o)
    {
        Stretch(o);
        return o;
    }

    private static Image Filled(SceneObject o, Color color, float corner)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    private static Image PictureImage(SceneObject o, Engine.UI.Textures.Sprite? sprite)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(SceneObject o, string content, float size, Color color, TextAlignment alignment) =>
        AddText(o, content, size, color, alignment);

    private static Engine.UI.Textures.Sprite? Picture(Scene scene, string fileName) =>
        scene.Runtime.HasFeature<AppPictures>() ? scene.Runtime.Feature<AppPictures>().Get(fileName) : null;

    // The window's font measures the label so the link follows it; without one (headless) an average advance will do.
    private static float TextWidth(Scene scene, string text, float size) =>
        scene.Runtime.HasFeature<UiSystem>() ? scene.Runtime.Feature<UiSystem>().Measure.Width(text, size) : text.Length * size * 0.55f;
}
