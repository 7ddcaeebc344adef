using Velumbra.Engine.Core;

namespace Velumbra.Player;

/// <summary>A button component that carries an episode id and only writes it to the log.</summary>
public sealed class IdDelBotonPlayGeneral : Component
{
    public int idDelAudio;

    public void Reproducir() => Services.Log.Line("idDelAudio " + idDelAudio);
}
