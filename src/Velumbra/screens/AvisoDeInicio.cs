using Velumbra.Engine.Core;
using Velumbra.Platform;

namespace Velumbra.Screens;

/// <summary>Shows the start notice's card on this scene unless there is none or it was closed on an earlier one.</summary>
public sealed class AvisoDeInicio : Component
{
    public SceneObject? tarjeta;

    protected override void FirstRun()
    {
        var notice = Runtime.Feature<StartNotice>();
        tarjeta?.SetActive(notice.Text.Length > 0 && !notice.Closed);
    }

    public void Cerrar()
    {
        Runtime.Feature<StartNotice>().Closed = true;
        tarjeta?.SetActive(false);
    }
}
