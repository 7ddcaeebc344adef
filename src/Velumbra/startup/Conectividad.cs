using Velumbra.Engine.Core;

namespace Velumbra.Startup;

/// <summary>How a component runs the shared connectivity probe registered on the runtime.</summary>
public static class Conectividad
{
    public static bool CheckForInternetConnection(this Component component) =>
        component.Runtime.Feature<ConnectivityProbe>().Check();
}
