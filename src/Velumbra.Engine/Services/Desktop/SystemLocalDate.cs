namespace Velumbra.Engine.Services.Desktop;

/// <summary>The machine's local date and time.</summary>
public sealed class SystemLocalDate : ILocalDate
{
    // This adapter is the one place that hands the wall clock to the app.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
