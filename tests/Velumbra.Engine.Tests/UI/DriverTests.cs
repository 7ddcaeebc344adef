/*
 * Runs ScriptedDriver scripts against a small headless interface and checks exit codes, failure
 * messages, logs and widget state. The constructor builds the same widgets for each test; Run
 * splits a script into lines, gives them to a driver and steps the host until the driver finishes.
 * Waits follow the host's simulated clock, at 0.1 s a frame, not real time. Input from a script's
 * last step may reach the widgets a frame later, so several tests step once more after Run. A few
 * tests bypass Run to parse one line, feed a script piece by piece or compare the documentation
 * with the step table.
 */
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Widgets;

namespace Velumbra.Engine.Tests.UI;

public class DriverTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-driver-").FullName;
    private readonly SceneObject _blocker;

    public DriverTests()
    {
        // Creation order matters, since scripts can address a child by its index from 0: Email,
        // Campo, Resultado, Boton and Apagado come first, which makes "Canvas/#4" the button that
        // is not interactable.
        var email = UiFixture.Box(_ui.Root, "Email", 100, 50, 400, 50).AddComponent<InputField>();
        var campo = UiFixture.Box(_ui.Root, "Campo", 100, 120, 400, 50).AddComponent<InputField>();
        var resultado = UiFixture.Box(_ui.Root, "Resultado", 100, 400, 600, 50).AddComponent<Text>();
        // Copies the field to Resultado, so a script can prove that its typing and its click both
        // arrived by checking one text.
        UiFixture.Box(_ui.Root, "Boton", 100, 200, 200, 60).AddComponent<Button>().OnClick.Add(() => resultado.Content = campo.Text);
        UiFixture.Box(_ui.Root, "Apagado", 400, 200, 200, 60).AddComponent<Button>().Interactable = false;
        var panel = UiFixture.Box(_ui.Root, "Panel", 700, 50, 300, 300);
        panel.SetActive(false);
        var opener = UiFixture.Box(_ui.Root, "Abrir", 700, 400, 200, 60);
        var reveal = opener.AddComponent<Reveal>();
        reveal.Target = panel;
        opener.AddComponent<Button>().OnClick.Add(reveal.Later);
        // Covers the whole 1280 by 800 canvas and starts inactive, so clicks get through unless a
        // test turns it on.
        _blocker = UiFixture.Box(_ui.Root, "noInteraccionPanel", 0, 0, 1280, 800);
        _blocker.AddComponent<BlockingPanel>();
        _blocker.SetActive(false);
        email.Placeholder = "Correo";
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the finished driver for its Failure and ExitCode to be read. The limit is 60 s of
    /// the host's clock, well above the longest wait used here, the default of 10 s.
    /// </summary>
    private ScriptedDriver Run(string script)
    {
        var driver = new ScriptedDriver(_ui.Ui, script.Split('\n'), new DrawListCapture(_ui.Ui), _ui.Host.Log);
        _ui.Host.RunUntil(() => driver.IsFinished, 60, "the script ends");
        return driver;
    }

    [Fact]
    public void Scroll_turns_the_wheel_over_a_list_down_to_its_end_and_back()
    {
        var viewport = UiFixture.Box(_ui.Root, "Lista", 1000, 0, 280, 400);
        var view = Velumbra.Engine.UI.Scrolling.ScrollView.AddTo(viewport);
        // Content of 4000 in a viewport of 400 leaves 3600 to scroll, which -1000 is far more than
        // enough to cover; the position then stops at 0, the lower end.
        view.Content!.GetComponent<Velumbra.Engine.UI.Layout.RectTransform>()!.SizeDelta = new System.Numerics.Vector2(0, 4000);

        // The wheel turns on the frame after the step, as for a click.
        var down = Run("scroll Lista -1000");
        _ui.Host.Step();
        Assert.Null(down.Failure);
        Assert.Equal(0f, view.NormalizedPosition, 3);

        // Starts from the end reached above, so a small positive turn must leave the position
        // strictly between the two ends.
        Run("scroll Lista 3");
        _ui.Host.Step();
        Assert.InRange(view.NormalizedPosition, 0.001f, 0.999f);
    }

    [Fact]
    public void Drag_presses_on_a_slider_moves_across_it_over_frames_and_releases_at_the_end()
    {
        var slider = UiFixture.Box(_ui.Root, "Linea", 100, 600, 400, 20).AddComponent<Slider>();
        var held = new List<float>();
        // Added before the run so that the value set by the press itself is caught as held[0].
        slider.OnValueChanged.Add(held.Add);

        var drag = Run("drag Linea 0.1 0.8 0.5");
        _ui.Host.Step();

        Assert.Null(drag.Failure);
        Assert.Equal(0.8f, slider.Value, 0.01f);
        // Pressed at the start, then moved through values in between, not a jump.
        Assert.Equal(0.1f, held[0], 0.01f);
        // Half a second holds five frames of 0.1 s, and the press adds a value of its own.
        Assert.True(held.Count > 5, $"The drag moved in only {held.Count} steps.");
        Assert.Null(_ui.Ui.Pressed);
    }

    [Fact]
    public void Locate_logs_the_object_s_rectangle_in_window_pixels_at_the_window_s_scale()
    {
        // Half the canvas size in both directions, so the button's 100, 200, 200, 60 is logged as
        // 50, 100, 100, 30.
        _ui.Ui.SetScreen(640, 400);

        var driver = Run("locate Canvas/Boton");

        Assert.Null(driver.Failure);
        Assert.Contains("located Canvas/Boton 50 100 100 30", _ui.Host.Log.Lines);
    }

    [Fact]
    public void A_script_types_clicks_waits_checks_dumps_and_quits_with_code_0()
    {
        var dump = Path.Combine(_dir, "dump.txt");
        var shot = Path.Combine(_dir, "shot.png");
        // Blank lines and lines starting with # are not steps. Typing adds to what a field holds,
        // so " otra", quoted to keep its leading space, ends up after the first text. The point
        // 200 230 is the centre of Boton: 100 + 200 / 2 and 200 + 60 / 2. Clicking Abrir shows the
        // panel only a second later, hence expect-hidden at once and then wait-visible with a
        // limit of 3 s.
        var driver = Run($"""
            # the gallery's window test, headless
            type Campo "Contraseña ñandú ¿sí?"
            expect-text Canvas/Campo Contraseña ñandú ¿sí?
            click Canvas/Boton
            expect-text Resultado Contraseña ñandú ¿sí?
            type Campo " otra"
            click-at 200 230
            expect-text Resultado Contraseña ñandú ¿sí? otra
            expect-interactable Canvas/Boton
            expect-not-interactable Canvas/#4
            key Tab
            type Email yo@ejemplo.es
            click Abrir
            expect-hidden Canvas/Panel
            wait-visible Canvas/Panel 3
            wait-log Panel abierto
            wait 0.5
            expect-scene Test

            dump {dump}
            screenshot {shot}
            quit
            click Canvas/Boton
            """);

        Assert.Null(driver.Failure);
        Assert.Equal(0, driver.ExitCode);
        Assert.True(_ui.Host.Runtime.QuitRequested);
        Assert.Equal("yo@ejemplo.es", _ui.Root.FindChild("Email")!.GetRequired<InputField>().Text);
        // 20 steps at one 0.1 s frame each, with the panel's second and the half-second wait on top.
        Assert.InRange(_ui.Host.Runtime.Time, 3.3, 3.6);
        // The dump starts with the scene's name, then gives one line per object, indented by two
        // spaces below the canvas. Hidden objects are listed as well, such as the blocking panel.
        var lines = File.ReadAllLines(dump);
        Assert.Equal("# scene Test", lines[0]);
        Assert.Equal("Canvas shown", lines[1]);
        Assert.Contains("  Campo shown input \"Contraseña ñandú ¿sí? otra\" interactable", lines);
        Assert.Contains("  Resultado shown text \"Contraseña ñandú ¿sí? otra\"", lines);
        Assert.Contains("  Apagado shown button not-interactable", lines);
        Assert.Contains("  noInteraccionPanel hidden blocking", lines);
        // DrawListCapture writes the draw list as text, to the requested path with ".txt" added.
        Assert.Contains("# draw list", File.ReadAllLines(shot + ".txt"));
    }

    /// <summary>
    /// The number is the script line expected in the message, counted from 1 with blank and comment
    /// lines included: the second case fails on 3 because an empty line and a comment come before
    /// its step.
    /// </summary>
    [Theory]
    [InlineData("expect-text Canvas/Resultado adiós", 1, "its text is \"\"")]
    [InlineData("\n# waits on the simulated clock\nwait-visible Canvas/Panel 0.5", 3, "timed out after 0.5 s; 'Canvas/Panel' is hidden")]
    [InlineData("wait-log Nunca 1", 1, "timed out after 1 s; no log line contained \"Nunca\"")]
    [InlineData("click Canvas/NoExiste", 1, "no object at 'Canvas/NoExiste'")]
    [InlineData("click Canvas/Panel", 1, "'Canvas/Panel' is hidden")]
    [InlineData("expect-scene Main", 1, "the scene is 'Test'")]
    [InlineData("expect-interactable Canvas/Apagado", 1, "'Canvas/Apagado' is not interactable")]
    [InlineData("expect-visible Canvas/Boton\nexpect-hidden Canvas/Boton", 2, "'Canvas/Boton' is shown")]
    [InlineData("key Control+Fly", 1, "'Fly' is not a key")]
    [InlineData("wait soon", 1, "'soon' is not a number")]
    [InlineData("bailar", 1, "unknown step 'bailar'")]
    public void A_failing_step_stops_the_run_with_code_3_and_one_error_line_naming_it(string script, int line, string seen)
    {
        // The added lines would end the run with code 0 if the driver went on after the failure,
        // so code 3 shows that it stopped.
        var driver = Run(script + "\nclick Canvas/Boton\nquit");

        Assert.Equal(3, driver.ExitCode);
        var error = Assert.Single(_ui.Host.Log.Entries, e => e.IsError).Text;
        Assert.Equal(driver.Failure, error);
        Assert.StartsWith($"drive: line {line} \"{script.Split('\n')[line - 1]}\" failed: ", error);
        Assert.Contains(seen, error);
        Assert.True(_ui.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_driver_click_goes_through_hit_testing_so_a_blocking_panel_blocks_it()
    {
        _blocker.SetActive(true);
        // The failure is expected on the second step, not the first: typing into Campo works under
        // the panel, and only the click is tested against what covers its target.
        var driver = Run("type Campo hola\nclick Canvas/Boton\nexpect-text Canvas/Resultado hola");

        Assert.Equal(3, driver.ExitCode);
        Assert.Contains("line 2 \"click Canvas/Boton\" failed: 'Canvas/Boton' is covered by 'Canvas/noInteraccionPanel'", driver.Failure);
    }

    [Theory]
    [InlineData("hidden", "'Canvas/Lista/Content/Fila' is hidden")]
    [InlineData("scrolled", "'Canvas/Lista/Content/Fila' is scrolled out of view in 'Canvas/Lista'")]
    [InlineData("outside", "'Canvas/Lista/Content/Fila' lies outside the window")]
    public void A_click_that_cannot_reach_its_object_fails_naming_why(string how, string why)
    {
        var viewport = UiFixture.Box(_ui.Root, "Lista", 1000, 0, 280, 400);
        var view = Velumbra.Engine.UI.Scrolling.ScrollView.AddTo(viewport);
        view.Content!.GetComponent<Velumbra.Engine.UI.Layout.RectTransform>()!.SizeDelta = new System.Numerics.Vector2(0, 4000);
        // At 600 the row is below the 400 high viewport yet inside the 800 high window, so it
        // counts as scrolled out of view. At 2000 it is below the window, and the viewport is
        // stretched to 4000 further down so that clipping cannot be the reason given instead.
        var row = UiFixture.Box(view.Content, "Fila", 0, how == "outside" ? 2000 : 600, 280, 60);
        var clicks = 0;
        row.AddComponent<Button>().OnClick.Add(() => clicks++);
        if (how == "hidden")
            row.SetActive(false);
        if (how == "outside")
            viewport.GetComponent<Velumbra.Engine.UI.Layout.RectTransform>()!.SizeDelta = new System.Numerics.Vector2(280, 4000);

        var driver = Run("click Canvas/Lista/Content/Fila");
        // Gives a click that was wrongly sent the frame it needs to arrive, so that the zero count
        // below means something.
        _ui.Host.Step();

        Assert.Equal(3, driver.ExitCode);
        Assert.EndsWith(why, driver.Failure);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_on_a_label_reaches_the_button_it_belongs_to()
    {
        // Covers the button completely and has no click handler, so the click lands on the label
        // and must be passed up to its parent.
        var label = UiFixture.Box(_ui.Root.FindChild("Boton")!, "Etiqueta", 0, 0, 200, 60);
        label.AddComponent<Text>().Content = "Copiar";

        var driver = Run("type Campo hola\nclick Canvas/Boton/Etiqueta\nexpect-text Canvas/Resultado hola\nquit");

        Assert.Equal(0, driver.ExitCode);
    }

    [Fact]
    public void Steps_run_as_their_lines_arrive_and_the_run_ends_only_with_the_script()
    {
        // Unlike the array used by Run, this script can grow while the driver runs. The driver
        // carries out the lines it has and then waits, finishing only after Complete has been
        // called and the remaining steps are done.
        var script = new DriverScript();
        var driver = new ScriptedDriver(_ui.Ui, script, new DrawListCapture(_ui.Ui), () => []);
        script.Add("type Campo hola");
        _ui.Host.Step();

        Assert.Equal("hola", _ui.Root.FindChild("Campo")!.GetRequired<InputField>().Text);
        Assert.False(driver.IsFinished);

        script.Add("click Canvas/Boton");
        script.Complete();
        _ui.Host.RunUntil(() => driver.IsFinished, 5, "the script ends");
        _ui.Host.Step();
        Assert.Equal("hola", _ui.Root.FindChild("Resultado")!.GetRequired<Text>().Content);
        // No quit step and no failure, so there is no exit code, although the run has ended.
        Assert.Null(driver.ExitCode);
    }

    /// <summary>
    /// A backslash escapes only a quote or another backslash, so the one before "tmp" is kept while
    /// the final pair becomes one. A missing closing quote takes the text to the end of the line,
    /// and unquoted words are joined by single spaces.
    /// </summary>
    [Theory]
    [InlineData("type Campo \"dice \\\"hola\\\"\"", "dice \"hola\"")]
    [InlineData("type Campo \"C:\\tmp\\\\\"", "C:\\tmp\\")]
    [InlineData("type Campo \"sin cierre", "sin cierre")]
    [InlineData("type Campo dos  palabras", "dos palabras")]
    public void A_quoted_word_may_hold_a_double_quote_written_with_a_backslash(string line, string text)
    {
        // Arguments are counted from 0 after the step's name, so Rest(1) skips the target Campo
        // and returns the text.
        Assert.Equal(text, DriverStep.Parse(1, line)!.Rest(1));
    }

    [Fact]
    public void An_unknown_step_lists_every_step_of_the_table()
    {
        var driver = Run("pulsar Canvas/Boton");

        // The expected list is built from the table, taking the first word of each usage, so a new
        // step needs no change here. The check for "scroll" makes sure the list is not empty.
        Assert.EndsWith("unknown step 'pulsar'; the steps are " + string.Join(", ", ScriptedDriver.Steps.Select(s => s.Usage.Split(' ')[0])), driver.Failure);
        Assert.Contains("scroll", driver.Failure);
    }

    [Fact]
    public void The_documented_steps_are_the_drivers_own_table()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file, so the test has
        // to run from somewhere inside the source tree.
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Velumbra.slnx")))
            root = root.Parent;
        // Line endings are made uniform, so a checkout with Windows endings compares equal.
        var doc = File.ReadAllText(Path.Combine(root!.FullName, "docs", "driver.md")).ReplaceLineEndings("\n");

        Assert.True(doc.Contains(ScriptedDriver.StepTable(), StringComparison.Ordinal), "docs/driver.md should hold this table:\n" + ScriptedDriver.StepTable());
    }

    [Fact]
    public void The_default_wait_limit_is_ten_seconds_of_runtime_time()
    {
        var driver = Run("wait-visible Canvas/Panel");

        Assert.Equal(3, driver.ExitCode);
        Assert.Contains("timed out after 10 s", driver.Failure);
        // Nothing clicks Abrir, so the panel never appears and the wait runs out. The upper bound
        // leaves two frames of 0.1 s for starting and ending the step.
        Assert.InRange(_ui.Host.Runtime.Time, 10, 10.2);
    }

    private sealed class Reveal : Component
    {
        public SceneObject? Target;

        /// <summary>
        /// Show is scheduled by name, one second ahead on the runtime's clock; nameof keeps the
        /// string right if the method is renamed.
        /// </summary>
        public void Later() => Invoke(nameof(Show), 1.0);

        private void Show()
        {
            Target!.SetActive(true);
            // The line that the script's wait-log step looks for, written once the panel is
            // already active.
            Services.Log.Line("Panel abierto");
        }
    }
}
