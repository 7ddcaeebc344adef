using Velumbra.Engine.Core;
using Velumbra.Engine.Raylib.Audio;
using Velumbra.Engine.UI.Textures;
using Velumbra.Gallery;
using Velumbra.Hosting;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Layouts;
using Velumbra.Startup;

namespace Velumbra;

/// <summary>Puts the app on a runtime: its settings, the shared probe, its pictures, its media player and its scenes.</summary>
public static class VelumbraApp
{
    private static readonly (string Name, Action<Engine.Scenes.Scene> Build)[] Scenes =
    [
        (SplashScene.Name, SplashScene.Build),
        ("Login", LoginScene.Build),
        ("Main", MainScene.Build),
        ("Gallery", GalleryScene.Build),
    ];

    /// <summary>The scenes the app can start on (--scene).</summary>
    public static IEnumerable<string> SceneNames => Scenes.Select(s => s.Name);

    /// <param name="bench">Where the bench's milestones go; none unless given.</param>
    public static void Install(Runtime runtime, AppSettings settings, ITextureFactory? textures, IAudioOutput? sound = null, IBenchEvents? bench = null)
    {
        runtime.AddFeature(bench ?? BenchEvents.None);
        runtime.AddFeature(settings);
        runtime.AddFeature(new StartNotice(settings.StartNotice));
        runtime.AddFeature(new ConnectivityProbe(runtime.Services.Reachability, runtime.Services.BlockingWebClient, settings.ProbeUrl));
        if (textures != null)
        {
            runtime.AddFeature(textures);
            runtime.AddFeature(new AppPictures(textures, AppPictures.DefaultFolder, new OnDemandTextures(runtime, textures)));
        }

        DesktopMediaPlayer.Install(runtime, sound);
        // Pauses are measured on the runtime's clock from the wall time first asked for, so a test's clock moves them.
        DateTime? start = null;
        runtime.AddFeature(ListeningState.Load(settings.ConfigFolder, runtime.Services.Log,
            () => (start ??= runtime.Services.LocalDate.Now - TimeSpan.FromSeconds(runtime.Time)) + TimeSpan.FromSeconds(runtime.Time)));

        foreach (var (name, build) in Scenes)
            runtime.Scenes.Register(name, build);
    }
}
