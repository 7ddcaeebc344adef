namespace Velumbra.Service;

/// <summary>A damaged database found at start and moved to <paramref name="Path"/>; <paramref name="Reason"/> says what was wrong, in Spanish.</summary>
public sealed record SetAsideDatabase(string Path, string Reason);
