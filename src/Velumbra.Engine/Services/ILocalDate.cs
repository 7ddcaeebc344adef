namespace Velumbra.Engine.Services;

/// <summary>The device's local date and time, injectable so that date texts can be tested.</summary>
public interface ILocalDate
{
    DateTime Now { get; }
}
