using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Kit;
using Velumbra.Feedback;
using Velumbra.Layouts;
using static Velumbra.Engine.UI.Kit.LayoutKit;

namespace Velumbra.Tests.Support;

/// <summary>
/// The real comment form, built by its layout under a bare header, on the headless app (real HTTP and preferences),
/// with the comment service at <paramref name="service"/>. The form starts open.
/// </summary>
public sealed class CommentScreen : IDisposable
{
    public CommentScreen(Uri service, bool reachable = true, string? correo = null)
    {
        MandarComentario? form = null;
        App = new AppHarness(service, (_, host) => host.Runtime.Scenes.Register("Comentarios", scene =>
        {
            var root = Root(scene, "Main", Palette.ScreenBackground);
            Node(root, "Encabezado", Place.Box(0, 0, 1280, 72));
            form = CommentForm.Build(root, () => { });
        }));
        App.Reachability.IsReachable = reachable;
        if (correo != null)
        {
            App.Services.Preferences.SetString("correo", correo);
            App.Services.Preferences.Save();
        }

        App.Host.Runtime.Scenes.LoadNow("Comentarios");
        Form = form!;
        Panel.SetActive(true);
        App.Host.Step();
    }

    public AppHarness App { get; }

    public MandarComentario Form { get; }

    public SceneObject Panel => Form.Owner;

    public IEnumerable<string> LogText => App.Host.Log.Entries.Select(e => e.Text);

    public bool Blurred => Form.panelBlur.ActiveSelf;

    public void Type(string nombre, string email, string asunto, string comentario)
    {
        Form.nombreInputField.Text = nombre;
        Form.emailInputField.Text = email;
        Form.asuntoInputField.Text = asunto;
        Form.comentarioInputField.Text = comentario;
    }

    /// <summary>Presses send and steps until the blur panel shows something other than the sending text.</summary>
    public void SendAndWait(string what = "the result on the blur panel")
    {
        Form.CompartirApp();
        App.RunUntil(() => Form.avisoText.Content != MandarComentario.Enviando, what, limitSeconds: 15);
    }

    public void Dispose() => App.Dispose();
}
