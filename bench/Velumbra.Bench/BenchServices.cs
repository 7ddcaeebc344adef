/*
 * Supplies a full set of engine services without touching the network or stored settings. Inert
 * puts one stateless object behind every service except the log, which is a fresh in-memory one on
 * each call.
 */
using Velumbra.Engine.Services;

namespace Velumbra.Bench;

/// <summary>Services that do nothing, for benchmarks of the runtime itself.</summary>
internal static class BenchServices
{
    public static EngineServices Inert()
    {
        var log = new MemoryLog();
        var none = new Nothing();
        return new EngineServices
        {
            Log = log,
            Preferences = none,
            DataDirectory = none,
            Reachability = none,
            Permissions = none,
            Http = none,
            BlockingWebClient = none,
            Assets = none,
            UrlOpener = none,
            Analytics = none,
            LocalDate = none,
        };
    }

    /// <summary>
    /// One class can stand for all ten interfaces because it holds no state: writes are dropped,
    /// and reads give the caller's default even after a Set with the same key.
    /// </summary>
    private sealed class Nothing : IPreferences, IDataDirectory, IReachability, IPermissions, IHttp, IBlockingWebClient, IAssets, IUrlOpener, IAnalytics, ILocalDate
    {
        /// <summary>
        /// Qualified because the property's own name hides the Path class here.
        /// </summary>
        public string Path => System.IO.Path.GetTempPath();
        public bool IsReachable => false;
        /// <summary>
        /// A constant date keeps results independent of the day of the run.
        /// </summary>
        public DateTime Now => new(2026, 1, 1);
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
        /// <summary>
        /// Throws instead of returning an empty download, so a bench that reaches for the network
        /// stops there and does not measure a request that never happened.
        /// </summary>
        public IDownload Get(string url) => throw new NotSupportedException("The engine bench makes no requests.");
        public IDownload Send(string method, string url, byte[] body, IReadOnlyDictionary<string, string> headers) => throw new NotSupportedException("The engine bench makes no requests.");
        public void Open(string url) => throw new NotSupportedException("The engine bench makes no requests.");
        public void UnloadUnusedAssets() { }
        /// <summary>
        /// Implemented explicitly because it differs from the public Open only in its return type,
        /// which C# does not allow as an overload.
        /// </summary>
        bool IUrlOpener.Open(string url) => false;
        public void CustomEvent(string name) { }
    }
}
