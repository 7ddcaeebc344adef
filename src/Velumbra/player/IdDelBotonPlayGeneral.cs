using Velumbra.Engine.Core;

namespace Velumbra.Player;

/// <summary>A play button that carries an episode id and only writes it to the log; the featured panel sets it when it is built.</summary>
public sealed class IdDelBotonPlayGeneral : Component
{
    public int idDelAudio;

    public void Reproducir() => Services.Log.Line("idDelAudio " + idDelAudio);
}
