using Velumbra.Account;
using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Textures;
using Velumbra.Platform;
using Velumbra.Layouts;

namespace Velumbra.Tests.Support;

/// <summary>
/// The real "Login" scene on the headless app (real HTTP, preferences and files), pointed at <paramref name="service"/>,
/// with headless textures so the result pictures are distinct, and a stand-in "Main".
/// </summary>
public sealed class AccountScreen : IDisposable
{
    public AccountScreen(Uri service, bool reachable = true, bool withUi = false, Action<Scene>? main = null, Action<LoginManager>? beforeFirstRun = null)
    {
        App = new AppHarness(service, (_, host) =>
        {
            var textures = new HeadlessTextures();
            host.Runtime.AddFeature<ITextureFactory>(textures);
            host.Runtime.AddFeature(new AppPictures(textures, AppPictures.DefaultFolder));
            if (withUi)
                Ui = new UiSystem(host.Runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
            host.Runtime.Scenes.Register(LoginScene.Name, LoginScene.Build);
            host.Runtime.Scenes.Register("Main", main ?? (s => s.CreateObject("MainRoot")));
        });
        App.Reachability.IsReachable = reachable;
        Runtime.Scenes.LoadNow(LoginScene.Name);
        Manager = Runtime.FindInstance<LoginManager>()!;
        beforeFirstRun?.Invoke(Manager);
        App.Host.Step();
    }

    public AppHarness App { get; }

    public Runtime Runtime => App.Host.Runtime;

    public LoginManager Manager { get; }

    public UiSystem? Ui { get; private set; }

    public string? Scene => Runtime.Scenes.ActiveName;

    public IEnumerable<string> LogText => App.Host.Log.Entries.Select(e => e.Text);

    public bool Busy => Manager.panelBlur.ActiveSelf && Manager.loadingImage.ActiveSelf;

    /// <summary>Steps until the overlay shows a result with its accept button, or the scene changes.</summary>
    public void WaitForResult(string what) =>
        App.RunUntil(() => (Manager.panelBlur.ActiveSelf && Manager.botonAceptarBlur.ActiveSelf) || Scene != LoginScene.Name, what, limitSeconds: 15);

    public void AssertResult(string message, bool failure)
    {
        Assert.Equal(message, Manager.mensajesText.Content);
        Assert.True(Manager.panelBlur.ActiveSelf, "the overlay is shown");
        Assert.False(Manager.loadingImage.ActiveSelf, "the busy indicator is hidden");
        Assert.True(Manager.goodBadPass.Owner.ActiveSelf, "the result picture is shown");
        Assert.NotNull(Manager.goodBadPass.Sprite);
        Assert.Same(Manager.okStopSprites[failure ? 1 : 0], Manager.goodBadPass.Sprite);
    }

    public void Dispose() => App.Dispose();
}
