using Velumbra.Catalogue.Search;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Screens;
using Velumbra.Service;

namespace Velumbra.Window.Tests.Support;

/// <summary>A device for a test that starts the app itself: the real service with demo episodes, and the welcome already seen.</summary>
public static class DemoDevice
{
    /// <summary>The companion service on loopback with <paramref name="episodes"/> demo episodes, its data in <paramref name="folder"/>.</summary>
    public static Task<RunningCompanion> ServiceAsync(string folder, int episodes) =>
        CompanionService.StartAsync(new CompanionOptions
        {
            DataDir = folder,
            DemoEpisodes = episodes,
            HashIterations = 1000,
            RequireLogin = false,
        }).WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>Preferences in <paramref name="config"/> that say the first-run welcome was seen.</summary>
    public static void PastWelcome(string config)
    {
        var preferences = new JsonFilePreferences(config, new MemoryLog());
        preferences.SetInt(FirstRunWelcome.Preferencia, 1);
        preferences.Save();
    }

    /// <summary>The episode list in catalogue order, oldest first, for the runs that check rows by their place in it.</summary>
    public static void OldestFirst(string config)
    {
        Directory.CreateDirectory(config);
        var preferences = new JsonFilePreferences(config, new MemoryLog());
        preferences.SetString(EpisodeFinder.PreferenciaOrden, nameof(OrdenEpisodios.MasAntiguos));
        preferences.Save();
    }
}
