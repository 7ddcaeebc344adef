namespace Velumbra.Service.Records;

/// <summary>One play of an episode, with the device's date text as the app formats it.</summary>
internal sealed class DatosReproducciones
{
    [Text(TextLimits.Date)]
    public string fecha = "";
    public int numeroAudio;
}
