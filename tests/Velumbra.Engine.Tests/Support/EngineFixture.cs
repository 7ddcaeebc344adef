using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Scenes;

namespace Velumbra.Engine.Tests.Support;

/// <summary>A headless host with inert services, for tests of the runtime's own rules.</summary>
internal static class EngineFixture
{
    public static HeadlessHost Host(double frameSeconds = 0.1) => new(InertServices.Create(), frameSeconds);

    public static Scene LiveScene(this HeadlessHost host, string name = "Test") => host.Runtime.Scenes.CreateLive(name);
}
