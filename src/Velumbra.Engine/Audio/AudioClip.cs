namespace Velumbra.Engine.Audio;

/// <summary>A sound an <see cref="AudioSource"/> can hold: a name and a length in seconds.</summary>
public sealed record AudioClip(string Name, float LengthSeconds);
