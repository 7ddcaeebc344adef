using Velumbra.Engine.Hosting;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Gallery;

namespace Velumbra.Tests.Gallery;

public class GallerySceneTests
{
    private static (HeadlessHost Host, UiSystem Ui) Open()
    {
        var host = new HeadlessHost(InertServices.Create(), 0.05);
        var ui = new UiSystem(host.Runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
        host.Runtime.Scenes.Register("Gallery", GalleryScene.Build);
        host.Runtime.Scenes.LoadNow("Gallery");
        host.Step();
        return (host, ui);
    }

    [Fact]
    public void The_window_test_script_passes_headless_and_the_panel_slides_in_over_a_dim()
    {
        var (host, ui) = Open();
        var driver = new ScriptedDriver(ui, """
            expect-scene Gallery
            type Campo Contraseña ñandú ¿sí?
            click Boton
            expect-text Resultado Contraseña ñandú ¿sí?
            expect-not-interactable BotonDesactivado
            expect-text BotonDesactivado No disponible
            expect-hidden Galeria/PanelAnimado/Panel
            click BotonPanel
            wait-visible Galeria/PanelAnimado/Panel
            wait 0.5
            expect-visible Galeria/PanelAnimado/Fondo
            click Cerrar
            wait 0.5
            expect-hidden Galeria/PanelAnimado/Panel
            quit
            """.Split('\n'), new DrawListCapture(ui), () => host.Log.Lines.ToList());
        host.RunUntil(() => driver.IsFinished, 30, "the gallery script ends");

        Assert.Null(driver.Failure);
        Assert.Equal(0, driver.ExitCode);
        Assert.Contains(ui.DrawList, c => c is DrawText { Text: "Contraseña ñandú ¿sí?" });
    }

    [Fact]
    public void The_list_has_50_rows_and_draws_only_those_in_view()
    {
        var (host, ui) = Open();
        host.Step();
        var titles = ui.DrawList.OfType<DrawText>().Where(t => t.Text.StartsWith("Episodio ", StringComparison.Ordinal)).ToList();
        Assert.Equal(50, ObjectPath.Find(host.Runtime, "Episodios/Lista/Content")!.Children.Count);
        // 564 units of viewport over rows 64 apart: nine rows, partly or wholly in view.
        Assert.Equal(Enumerable.Range(1, 9).Select(i => $"Episodio {i}"), titles.Select(t => t.Text[..t.Text.IndexOf(':')]));
    }
}
