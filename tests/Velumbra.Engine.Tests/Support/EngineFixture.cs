using Velumbra.Engine.Core;
using Velumbra.Engine.Hosting;
using Velumbra.Engine.Scenes;
using Velumbra.Engine.Services;

namespace Velumbra.Engine.Tests.Support;

/// <summary>A headless host with inert services, for tests of the runtime's own rules.</summary>
internal static class EngineFixture
{
    public static HeadlessHost Host(double frameSeconds = 0.1) => new(InertServices(), frameSeconds);

    public static Scene LiveScene(this HeadlessHost host, string name = "Test") => host.Runtime.Scenes.CreateLive(name);

    public static EngineServices InertServices() => new()
    {
        Log = new Inert(),
        Preferences = new Inert(),
        DataDirectory = new Inert(),
        Reachability = new Inert(),
        Permissions = new Inert(),
        Http = new Inert(),
        BlockingWebClient = new Inert(),
        Assets = new Inert(),
        UrlOpener = new Inert(),
        Analytics = new Inert(),
        LocalDate = new Inert(),
    };

    private sealed class Inert : ILog, IPreferences, IDataDirectory, IReachability, IPermissions, IHttp, IBlockingWebClient, IAssets, IUrlOpener, IAnalytics, ILocalDate
    {
        public string Path => "/nonexistent";
        public bool IsReachable => false;
        public DateTime Now => new(2026, 1, 1);
        public void Line(string text) { }
        public void Error(string text) { }
        public bool HasKey(string key) => false;
        public string GetString(string key, string defaultValue = "") => defaultValue;
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public float GetFloat(string key, float defaultValue = 0) => defaultValue;
        public void SetString(string key, string value) { }
        public void SetInt(string key, int value) { }
        public void SetFloat(string key, float value) { }
        public void DeleteKey(string key) { }
        public void Save() { }
        public bool HasPermission(string permission) => true;
        public void RequestPermission(string permission) { }
        public IDownload Get(string url) => throw new InvalidOperationException("No network in engine tests.");
        public IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers) => throw new InvalidOperationException("No network in engine tests.");
        public void Open(string url) => throw new InvalidOperationException("No network in engine tests.");
        public void UnloadUnusedAssets() { }
        bool IUrlOpener.Open(string url) => false;
        public void CustomEvent(string name) { }
    }
}
