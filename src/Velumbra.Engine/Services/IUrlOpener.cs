namespace Velumbra.Engine.Services;

/// <summary>Opens an address in the system browser. Only http and https are opened; anything else is refused and logged.</summary>
public interface IUrlOpener
{
    /// <summary>Returns whether the address was handed to the browser.</summary>
    bool Open(string url);
}
