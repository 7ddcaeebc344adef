using Velumbra.Engine.Core;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Startup;

/// <summary>
/// The entry of the app: shows the splash with its switch-governed logo, asks for the storage permission, chooses
/// "Login" or "Main" and loads it in the background, holding the splash for at least two seconds.
/// </summary>
public sealed class Splash : Component
{
    public const string PermisoAlmacenamiento = "android.permission.WRITE_EXTERNAL_STORAGE";

    private const double EsperaSondeoSegundos = 0.1;
    private const double EsperaMinimaSegundos = 2;

    public Image? logo;

    private bool yaRevisePermiso;
    private SceneLoadOperation? async;

    internal bool IsLoading => async != null;

    protected override void Created() => StartTask(DeboPonerLogo(), nameof(DeboPonerLogo));

    protected override void FirstRun() => yaRevisePermiso = false;

    protected override void EveryFrame()
    {
        if (yaRevisePermiso)
            return;
        yaRevisePermiso = true;
        if (!Services.Permissions.HasPermission(PermisoAlmacenamiento))
            Services.Permissions.RequestPermission(PermisoAlmacenamiento);
        RevisarEscenaACargar();
    }

    private void RevisarEscenaACargar()
    {
        if (Services.Preferences.HasKey("correo"))
            StartTask(Load("Main"), nameof(Load));
        else
            StartTask(RevisarInternetAndroid(), nameof(RevisarInternetAndroid));
    }

    private IEnumerable<Wait?> RevisarInternetAndroid()
    {
        CheckForInternetConnection();
        Runtime.Feature<Hosting.IBenchEvents>().FixedWait("splash-probe", EsperaSondeoSegundos);
        yield return Wait.Seconds(EsperaSondeoSegundos);
        if (CheckForInternetConnection())
            StartTask(WhichSceneToLoad(), nameof(WhichSceneToLoad));
        else
            StartTask(Load("Main"), nameof(Load));
    }

    private IEnumerable<Wait?> WhichSceneToLoad()
    {
        using var page = Services.Http.Get(Runtime.Feature<Platform.AppSettings>().SwitchPageUrl, Platform.ResponseCaps.SwitchPage);
        yield return Wait.ForDownload(page);
        StartTask(Load(RemoteSwitch.SaysOn(page) ? "Login" : "Main"), nameof(Load));
    }

    private IEnumerable<Wait?> Load(string sceneName)
    {
        async = Runtime.Scenes.LoadInBackground(sceneName);
        Runtime.Feature<Hosting.IBenchEvents>().FixedWait("splash-hold", EsperaMinimaSegundos);
        yield return Wait.Seconds(EsperaMinimaSegundos);
        while (true)
        {
            if (async.IsDone)
                yield break;
            if (async.Progress >= 0.9f)
                async.AllowActivation = true;
            yield return Wait.NextFrame;
        }
    }

    private IEnumerable<Wait?> DeboPonerLogo() => RemoteSwitch.DeboPonerLogo(this, logo, logLine: false);

    private bool CheckForInternetConnection() => Conectividad.CheckForInternetConnection(this);
}
