using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Xml;
using Velumbra.Shared;

namespace Velumbra.Bench.Peers;

/// <summary>
/// The served catalogue as an RSS feed, for a podcast client: the same episodes, titles, dates and durations, with
/// enclosures and pictures pointing at the companion service's own files. Served from loopback beside the service.
/// </summary>
internal sealed class PodcastFeed : IDisposable
{
    private static readonly string[] Months = ["enero", "febrero", "marzo", "abril", "mayo", "junio", "julio", "agosto", "septiembre", "octubre", "noviembre", "diciembre"];

    private readonly HttpListener _listener;
    private readonly byte[] _feed;

    private PodcastFeed(HttpListener listener, byte[] feed, Uri url, int episodes)
    {
        _listener = listener;
        _feed = feed;
        Url = url;
        Episodes = episodes;
        _ = Task.Run(ServeAsync);
    }

    public Uri Url { get; }

    public int Episodes { get; }

    public static async Task<PodcastFeed> StartAsync(Uri service)
    {
        using var http = new HttpClient { BaseAddress = service };
        var catalogue = await http.GetStringAsync(ServicePaths.Catalogue);
        var lines = catalogue.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var feed = new MemoryStream();
        using (var xml = XmlWriter.Create(feed, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Async = true }))
        {
            const string itunes = "http://www.itunes.com/dtds/podcast-1.0.dtd";
            xml.WriteStartElement("rss");
            xml.WriteAttributeString("version", "2.0");
            xml.WriteAttributeString("xmlns", "itunes", null, itunes);
            xml.WriteStartElement("channel");
            xml.WriteElementString("title", "Velumbra");
            xml.WriteElementString("link", service.ToString());
            xml.WriteElementString("description", "Entrevistas sobre dermatología y práctica clínica");
            foreach (var line in lines)
            {
                using var entry = JsonDocument.Parse(line);
                var e = entry.RootElement;
                var audio = new Uri(e.GetProperty("audioURL").GetString()!);
                using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, audio));
                head.EnsureSuccessStatusCode();
                xml.WriteStartElement("item");
                xml.WriteElementString("title", e.GetProperty("tituloPodcast").GetString());
                xml.WriteElementString("guid", $"velumbra-{e.GetProperty("idPodcast").GetInt32()}");
                xml.WriteElementString("pubDate", PubDate(e.GetProperty("fecha").GetString()!));
                xml.WriteElementString("description", e.GetProperty("descripcion").GetString());
                xml.WriteStartElement("enclosure");
                xml.WriteAttributeString("url", audio.ToString());
                xml.WriteAttributeString("length", (head.Content.Headers.ContentLength ?? 0).ToString(CultureInfo.InvariantCulture));
                xml.WriteAttributeString("type", "audio/mpeg");
                xml.WriteEndElement();
                xml.WriteElementString("duration", itunes, e.GetProperty("duracion").GetString());
                xml.WriteStartElement("image", itunes);
                xml.WriteAttributeString("href", new Uri(service, ServicePaths.Content + ServicePaths.ThumbnailsFolder + "/" + e.GetProperty("nombreFotoChica").GetString()).ToString());
                xml.WriteEndElement();
                xml.WriteEndElement();
            }

            xml.WriteEndElement();
            xml.WriteEndElement();
        }

        var port = FreePort();
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        return new PodcastFeed(listener, feed.ToArray(), new Uri($"http://127.0.0.1:{port}/feed.xml"), lines.Length);
    }

    public void Dispose() => _listener.Close();

    // "8 de enero de 2025" as RFC 822.
    private static string PubDate(string fecha)
    {
        var parts = fecha.Split(' ');
        var date = new DateTime(int.Parse(parts[4], CultureInfo.InvariantCulture), Array.IndexOf(Months, parts[2]) + 1, int.Parse(parts[0], CultureInfo.InvariantCulture), 8, 0, 0, DateTimeKind.Utc);
        return date.ToString("r", CultureInfo.InvariantCulture);
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            context.Response.ContentType = "application/rss+xml";
            context.Response.ContentLength64 = _feed.Length;
            await context.Response.OutputStream.WriteAsync(_feed);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
