namespace Velumbra.Service;

/// <summary>The service could not start for a cause outside it (its data folder, its database, its address); the message names it, in Spanish.</summary>
public sealed class CompanionStartException(string message, Exception cause) : Exception(message, cause);
