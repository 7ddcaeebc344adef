namespace Velumbra.Platform;

/// <summary>
/// What the start had to tell the person (a damaged database set aside), shown over the first screen after the
/// splash until it is closed; the text is empty when there is nothing to tell.
/// </summary>
public sealed class StartNotice(string text)
{
    public const string Titulo = "Base de datos dañada";

    public string Text => text;

    public bool Closed { get; set; }
}
