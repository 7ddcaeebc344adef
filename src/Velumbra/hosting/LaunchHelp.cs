using System.Text;
using Velumbra.Platform;

namespace Velumbra.Hosting;

/// <summary>What --help prints: every option, what it sets, and its file key and variable.</summary>
public static class LaunchHelp
{
    public const string Switch = "--help";
    public const string ShortSwitch = "-h";

    private static readonly Dictionary<string, (string Value, string Meaning)> Meanings = new()
    {
        [nameof(LaunchOptions.AccountService)] = ("URL", "origen del servicio de cuentas; sin él, Velumbra inicia su propio servicio en este equipo"),
        [nameof(LaunchOptions.CommentService)] = ("URL", "origen del servicio de comentarios (por omisión, el de cuentas)"),
        [nameof(LaunchOptions.ProbeUrl)] = ("URL", "página que abre la prueba de conexión (por omisión, /probe del servicio)"),
        [nameof(LaunchOptions.CatalogueUrl)] = ("URL", "catálogo de episodios"),
        [nameof(LaunchOptions.ThumbnailsUrl)] = ("URL", "carpeta de las miniaturas"),
        [nameof(LaunchOptions.CoverUrl)] = ("URL", "carpeta de las portadas"),
        [nameof(LaunchOptions.PrivacyNoticeUrl)] = ("URL", "aviso de privacidad"),
        [nameof(LaunchOptions.EditorsUrl)] = ("URL", "página de los editores (por omisión, /editores del servicio)"),
        [nameof(LaunchOptions.PushAppId)] = ("UUID", "identificador de la aplicación para las notificaciones"),
        [nameof(LaunchOptions.DataDir)] = ("CARPETA", "datos guardados (por omisión $XDG_DATA_HOME/velumbra)"),
        [nameof(LaunchOptions.ConfigDir)] = ("CARPETA", "preferencias y velumbra.json (por omisión $XDG_CONFIG_HOME/velumbra)"),
        [nameof(LaunchOptions.ProbeTimeout)] = ("S", $"segundos de espera de la prueba de conexión ({AppSettings.DefaultProbeTimeout.TotalSeconds:0.###})"),
        [nameof(LaunchOptions.RequestTimeout)] = ("S", $"segundos de espera de cada intercambio con el servicio ({AppSettings.DefaultRequestTimeout.TotalSeconds:0.###})"),
        [nameof(LaunchOptions.Scene)] = ("NOMBRE", $"escena inicial: {string.Join(", ", VelumbraApp.SceneNames)}"),
        [nameof(LaunchOptions.Drive)] = ("ARCHIVO", "ejecuta un guion de pasos (- lee la entrada estándar)"),
        [nameof(LaunchOptions.RequireLogin)] = ("1|0", "servicio integrado: si pide iniciar sesión"),
        [nameof(LaunchOptions.DemoEpisodes)] = ("N", "servicio integrado: cuántos episodios de muestra escribe"),
        [nameof(LaunchOptions.WindowSize)] = ("ANCHOxALTO", "tamaño de la ventana al abrirse, en puntos (1280x800; al menos 640x400)"),
        [nameof(LaunchOptions.DisplayScale)] = ("N", $"escala de la pantalla, en píxeles por punto, de 1 a {LaunchOptions.LargestDisplayScale:0} (por omisión, la del escritorio)"),
        [nameof(LaunchOptions.ResumePlayback)] = ("1|0", "retomar cada episodio donde se dejó (1, por omisión) o empezar siempre desde el principio (0)"),
    };

    public static string Text()
    {
        var lines = new StringBuilder()
            .AppendLine("Uso: velumbra [opciones]")
            .AppendLine()
            .AppendLine($"Cada ajuste se toma de {LaunchOptions.FileName} (junto a la aplicación, luego en la carpeta de preferencias),")
            .AppendLine($"de la variable {SettingsCheck.VariablePrefix}CLAVE y de la línea de órdenes, que manda sobre las otras.")
            .AppendLine();
        foreach (var (option, key) in LaunchOptions.Options)
        {
            var (value, meaning) = Meanings[key];
            lines.AppendLine($"  {option} {value}".PadRight(30) + meaning)
                .AppendLine("".PadRight(30) + $"clave {key}, variable {SettingsCheck.VariablePrefix}{key.ToUpperInvariant()}");
        }

        return lines
            .AppendLine("  --headless".PadRight(30) + "sin ventana, a tiempo real (equipos sin pantalla)")
            .AppendLine($"  {ShortSwitch}, {Switch}".PadRight(30) + "muestra esta ayuda")
            .ToString();
    }
}
