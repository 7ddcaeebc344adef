namespace Velumbra.Engine.Services.Desktop;

public sealed partial class HttpTransfers
{
    public IFileDownload GetToFile(string url, string path)
    {
        if (!TryAddress(url, out var uri, out var error))
        {
            return FileDownload.Failed(error, storage: false);
        }

        return FileDownload.Start(client, uri, path, getLimits);
    }
}
