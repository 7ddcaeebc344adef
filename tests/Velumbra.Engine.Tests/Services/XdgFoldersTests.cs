/*
 * Checks the order in which XdgFolders picks the data and configuration folders: an explicit
 * setting, then the XDG variable, then a default under HOME. Variables are read through a lookup
 * delegate, so the process's own environment plays no part.
 */
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public class XdgFoldersTests
{
    /// <summary>
    /// Empty and relative variables count as unset. A trailing slash is dropped, and "velumbra" is
    /// appended to a variable's folder but not to the setting, which serves for both folders as it
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ana", null, null, "/home/ana/.local/share/velumbra", "/home/ana/.config/velumbra")]
    [InlineData(null, "/home/ana", "", "", "/home/ana/.local/share/velumbra", "/home/ana/.config/velumbra")]
    [InlineData(null, "/home/ana", "/datos", "/conf/", "/datos/velumbra", "/conf/velumbra")]
    [InlineData(null, "/home/ana", "relativo", "otro", "/home/ana/.local/share/velumbra", "/home/ana/.config/velumbra")]
    [InlineData("/srv/velumbra/", "/home/ana", "/datos", "/conf", "/srv/velumbra", "/srv/velumbra")]
    public void Setting_then_xdg_variable_then_home(string? setting, string home, string? dataHome, string? configHome, string data, string config)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_CONFIG_HOME"] = configHome,
        };

        Assert.Equal(data, XdgFolders.Data(setting, name => environment.GetValueOrDefault(name)));
        Assert.Equal(config, XdgFolders.Config(setting, name => environment.GetValueOrDefault(name)));
    }
}
