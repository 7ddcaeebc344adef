namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// The desktop's default folders for the app: data under <c>$XDG_DATA_HOME/velumbra</c> (else
/// <c>~/.local/share/velumbra</c>), configuration under <c>$XDG_CONFIG_HOME/velumbra</c> (else <c>~/.config/velumbra</c>).
/// A non-empty setting wins over both. Results are absolute, without a trailing separator.
/// </summary>
public static class XdgFolders
{
    public const string AppFolderName = "velumbra";

    /// <summary>The data folder: <paramref name="setting"/> when given, else the XDG default.</summary>
    public static string Data(string? setting = null, Func<string, string?>? environment = null) =>
        Resolve(setting, environment, "XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>The configuration folder: <paramref name="setting"/> when given, else the XDG default.</summary>
    public static string Config(string? setting = null, Func<string, string?>? environment = null) =>
        Resolve(setting, environment, "XDG_CONFIG_HOME", ".config");

    private static string Resolve(string? setting, Func<string, string?>? environment, string variable, string underHome)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            return Normalise(setting);
        }

        environment ??= Environment.GetEnvironmentVariable;

        // Relative values are invalid for XDG variables and are ignored, as the desktop's own tools do.
        var xdg = environment(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Normalise(Path.Combine(xdg, AppFolderName));
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Normalise(Path.Combine(home, underHome, AppFolderName));
    }

    private static string Normalise(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
