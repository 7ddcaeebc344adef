namespace Velumbra.Engine.Services.Desktop;

public sealed partial class HttpTransfers
{
    public IFileDownload GetToFile(string url, string path, long maxBodyBytes)
    {
        if (!Path.IsPathFullyQualified(path))
        {
            // Relative to the working folder would land wherever the app happened to start.
            throw new ArgumentException($"A download needs a full path, not '{path}'.", nameof(path));
        }

        if (!TryAddress(url, out var uri, out var error))
        {
            return FileDownload.Failed(error, storage: false);
        }

        return FileDownload.Start(_client, uri, path, _getLimits with { Body = maxBodyBytes }, _slots);
    }
}
