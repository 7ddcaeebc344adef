namespace Velumbra.Account;

/// <summary>One counted play: the device's date text and the episode number.</summary>
public sealed class DatosReproducciones
{
    public string fecha = "";
    public int numeroAudio;
}
