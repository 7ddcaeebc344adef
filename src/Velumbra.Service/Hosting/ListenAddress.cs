using System.Globalization;

namespace Velumbra.Service.Hosting;

/// <summary>
/// One address of <see cref="CompanionOptions.Urls"/>, read strictly: the server itself takes an address it cannot
/// read (a colon without a port) with a warning and listens on every interface at port 80 instead.
/// </summary>
internal sealed record ListenAddress(string Scheme, string Host, int? Port)
{
    /// <summary>Every address in <paramref name="urls"/> (separated by ";"), or a start failure naming the first that does not read.</summary>
    public static IReadOnlyList<ListenAddress> ParseAll(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(url => TryParse(url, out var address, out var problem)
                ? address
                : throw new CompanionStartException(
                    $"la dirección de escucha «{url}» no es válida: {problem}. Escríbala como http://127.0.0.1:5080 en --urls.",
                    new FormatException(problem)))
            .ToList();

    // Kestrel accepts "*" and "+" as hosts, which Uri does not parse, so the authority is read by hand.
    private static bool TryParse(string url, out ListenAddress address, out string problem)
    {
        address = null!;
        var separator = url.IndexOf("://", StringComparison.Ordinal);
        var scheme = separator < 0 ? "" : url[..separator].ToLowerInvariant();
        if (scheme is not ("http" or "https"))
        {
            problem = "debe empezar por http:// o https://";
            return false;
        }

        var authority = url[(separator + 3)..].Split('/')[0];
        string host;
        string? port;
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']');
            host = close < 0 ? "" : authority[..(close + 1)];
            var rest = close < 0 ? "" : authority[(close + 1)..];
            port = rest.StartsWith(':') ? rest[1..] : rest.Length == 0 ? null : rest;
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
            port = colon < 0 ? null : authority[(colon + 1)..];
        }

        if (host is "" or "[]")
        {
            problem = "falta el nombre o la dirección del equipo";
            return false;
        }
        if (port is not null && (port.Length == 0 || !port.All(char.IsAsciiDigit)
            || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535))
        {
            problem = port is "" ? "falta el puerto tras «:»" : $"el puerto «{port}» no es un número entre 0 y 65535";
            return false;
        }

        problem = "";
        address = new ListenAddress(scheme, host, port is null ? null : int.Parse(port, CultureInfo.InvariantCulture));
        return true;
    }
}
