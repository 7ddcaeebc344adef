using Velumbra.Hosting;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Hosting;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData("https://cuentas.example.org", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.2:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://cuentas.example.org", false)]
    [InlineData("http://10.0.0.7:5080", false)]
    [InlineData("ftp://cuentas.example.org", false)]
    [InlineData("cuentas.example.org", false)]
    public void Personal_data_goes_only_over_https_or_to_this_machine(string address, bool accepted)
    {
        using var folder = new TempFolder();
        var options = LaunchOptions.Read(["--account-service", address, "--comment-service", address, "--config-dir", folder.Path], new Dictionary<string, string?>());

        var refusals = Addresses.Refusals(options);

        if (accepted)
            Assert.Empty(refusals);
        else
        {
            Assert.Equal(2, refusals.Count);
            Assert.Contains("--account-service", refusals[0]);
            Assert.Contains("--comment-service", refusals[1]);
            Assert.All(refusals, r => Assert.Contains(address, r));
        }
    }

    [Fact]
    public void The_command_line_overrides_the_environment_which_overrides_the_file()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, LaunchOptions.FileName), """
            { "ProbeUrl": "http://file.example/p", "CatalogueUrl": "https://file.example/c.json", "ProbeTimeout": "3" }
            """);
        var env = new Dictionary<string, string?> { ["VELUMBRA_PROBEURL"] = "http://env.example/p", ["VELUMBRA_CATALOGUEURL"] = "https://env.example/c.json" };

        var options = LaunchOptions.Read(["--config-dir", folder.Path, "--catalogue-url", "https://cli.example/c.json", "--headless"], env);

        Assert.Equal("http://env.example/p", options.ProbeUrl);
        Assert.Equal("https://cli.example/c.json", options.CatalogueUrl);
        Assert.Equal(3, options.ProbeTimeout);
        Assert.True(options.Headless);
    }

    [Fact]
    public void Addresses_not_given_are_derived_from_the_account_service()
    {
        using var folder = new TempFolder();
        var options = LaunchOptions.Read(["--config-dir", folder.Path], new Dictionary<string, string?>());

        var settings = Addresses.Resolve(options, new Uri("http://127.0.0.1:4321"));

        Assert.Equal("http://127.0.0.1:4321/Quorvan_Harrowfen/check.html", settings.SwitchPageUrl);
        Assert.Equal("http://127.0.0.1:4321/probe", settings.ProbeUrl);
        Assert.Equal("http://127.0.0.1:4321/contenido/ControlContenido.json", settings.CatalogueUrl);
        Assert.Equal("http://127.0.0.1:4321/contenido/miniaturas/", settings.ThumbnailsUrl);
        Assert.Equal("http://127.0.0.1:4321/contenido/portadas/", settings.CoverUrl);
        Assert.Equal(new Uri("http://127.0.0.1:4321/"), settings.CommentService);
    }

    [Theory]
    [InlineData("--probe-timeout", "cero", "cero")]
    [InlineData("--probe-timeout", "-1", "-1")]
    [InlineData("--volumen", "3", "Opción desconocida: --volumen")]
    [InlineData("-v", "3", "Opción desconocida: -v")]
    [InlineData("--window-size", "800", "800")]
    [InlineData("--window-size", "320x200", "320x200")]
    [InlineData("--display-scale", "0.5", "DisplayScale debe ser un número de 1 a 4")]
    [InlineData("--display-scale", "5", "«5»")]
    [InlineData("--display-scale", "doble", "«doble»")]
    [InlineData("--headless", "Scene=Main", "Argumento no reconocido: «Scene=Main»")]
    public void A_bad_option_is_refused_with_a_message(string option, string value, string named)
    {
        using var folder = new TempFolder();
        var ex = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Read(["--config-dir", folder.Path, option, value], new Dictionary<string, string?>()));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void An_option_at_the_end_without_its_value_is_refused()
    {
        var ex = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Read(["--headless", "--scene"], new Dictionary<string, string?>()));
        Assert.Equal("Falta el valor de --scene. Vea --help.", ex.Message);
    }

    [Fact]
    public void The_window_size_is_read_as_width_by_height()
    {
        using var folder = new TempFolder();
        var options = LaunchOptions.Read(["--config-dir", folder.Path, "--window-size", "1920x1080"], new Dictionary<string, string?>());
        Assert.Equal((1920, 1080), options.WindowSize);
        Assert.Null(LaunchOptions.Read(["--config-dir", folder.Path], new Dictionary<string, string?>()).WindowSize);
    }

    // What each source gives, written as a person would (a decimal comma too); none given follows the desktop.
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("2", null, 2f)]
    [InlineData("1,5", null, 1.5f)]
    [InlineData(null, "1.25", 1.25f)]
    [InlineData("2", "1.5", 2f)]
    public void The_display_scale_comes_from_the_command_line_or_the_environment(string? option, string? variable, float? scale)
    {
        using var folder = new TempFolder();
        string[] args = option is null ? ["--config-dir", folder.Path] : ["--config-dir", folder.Path, "--display-scale", option];
        var env = new Dictionary<string, string?> { ["VELUMBRA_DISPLAYSCALE"] = variable };

        Assert.Equal(scale, LaunchOptions.Read(args, env).DisplayScale);
    }
}

public class LaunchHelpDocumentTests
{
    /// <summary>
    /// The README's table of settings names what --help prints, row for row: the option, and the file key and
    /// variable help states beside it (--headless has none there, so only its option is held).
    /// </summary>
    [Fact]
    public void The_readme_table_lists_the_options_help_prints_in_its_order()
    {
        var help = LaunchHelp.Text().Split('\n');
        var printed = help.Select((line, i) => (line, i))
            .Where(l => l.line.StartsWith("  --", StringComparison.Ordinal))
            .Select(l => (Option: l.line.Trim().Split(' ')[0], Names: l.i + 1 < help.Length && help[l.i + 1].Trim().StartsWith("clave ", StringComparison.Ordinal) ? help[l.i + 1].Trim() : null))
            .ToArray();

        var readme = Repository.ReadText("README.md").Split('\n');
        var header = Array.IndexOf(readme, "| option | file key | variable | meaning |");
        Assert.True(header >= 0, "README.md should hold the settings table under \"| option | file key | variable | meaning |\"");
        var rows = readme.Skip(header + 2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => l.Split(" | ").Select(cell => cell.Trim('|', ' ', '`')).ToArray())
            .Select(cells => (Option: cells[0].Split(' ')[0], Names: $"clave {cells[1]}, variable {cells[2]}"))
            .ToArray();

        Assert.Equal(printed.Select(p => p.Option), rows.Select(r => r.Option));
        foreach (var (p, r) in printed.Zip(rows))
            if (p.Names != null)
                Assert.Equal(p.Names, r.Names);
    }
}
