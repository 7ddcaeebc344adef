using Velumbra.Engine.Services;

namespace Velumbra.Engine.Hosting;

/// <summary>
/// Engine services that do nothing, for headless runs that reach none of them (runtime tests, benches, a gallery).
/// Errors go to the standard error stream; any network call fails, saying the run has no network.
/// </summary>
public sealed class InertServices : ILog, IPreferences, IDataDirectory, IReachability, IPermissions, IHttp, IBlockingWebClient, IAssets, IUrlOpener, IAnalytics, ILocalDate
{
    private InertServices()
    {
    }

    public static EngineServices Create()
    {
        var s = new InertServices();
        return new EngineServices
        {
            Log = s, Preferences = s, DataDirectory = s, Reachability = s, Permissions = s, Http = s,
            BlockingWebClient = s, Assets = s, UrlOpener = s, Analytics = s, LocalDate = s,
        };
    }

    public string Path => System.IO.Path.GetTempPath();
    public bool IsReachable => false;
    public DateTime Now => new(2026, 1, 1);
    public void Line(string text) { }
    public void Error(string text) => Console.Error.WriteLine(text);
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
    public IDownload Get(string url, long maxBodyBytes) => throw new InvalidOperationException("This headless run has no network.");
    public IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers, long maxBodyBytes) => throw new InvalidOperationException("This headless run has no network.");
    public IFileDownload GetToFile(string url, string path, long maxBodyBytes) => throw new InvalidOperationException("This headless run has no network.");
    public void Open(string url) => throw new InvalidOperationException("This headless run has no network.");
    public void UnloadUnusedAssets() { }

    public void CompactHeap() { }
    bool IUrlOpener.Open(string url) => false;
    public void CustomEvent(string name) { }
}
