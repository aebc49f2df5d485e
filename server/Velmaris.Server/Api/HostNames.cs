using System.Net;
using Velmaris.Server.Config;

namespace Velmaris.Server.Api;

/// <summary>
/// The names a server answers to in the Host header. A web page that rebinds its own DNS name to the player's
/// machine reaches the server under that name; answering only the names the server is meant to be reached by
/// gives such a page nothing. Always taken: the loopback names (localhost, 127.0.0.1, ::1); the host of the
/// listen address (when it is all interfaces, any address written as an address, which no rebinding page can
/// send); the host of <see cref="ServerSettings.PublicUrl"/>; and those of <see cref="ServerSettings.AllowedHosts"/>.
/// </summary>
public sealed class HostNames
{
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase) { "localhost", "127.0.0.1", "::1", "[::1]" };
    private readonly List<string> suffixes = new();
    private readonly bool anyAddress;

    public HostNames(ServerSettings settings)
    {
        if (Uri.TryCreate(settings.Listen, UriKind.Absolute, out var listen))
        {
            string h = listen.Host.Trim('[', ']');
            if (h is "0.0.0.0" or "::" or "*" or "+" || IPAddress.TryParse(h, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
                anyAddress = true;
            else names.Add(h);
        }
        else if (settings.Listen.Contains("://+") || settings.Listen.Contains("://*")) anyAddress = true;
        if (Uri.TryCreate(settings.PublicUrl, UriKind.Absolute, out var pub)) names.Add(pub.Host.Trim('[', ']'));
        foreach (string part in settings.AllowedHosts.Split(new[] { ',', ';', ' ' }, StringSplitOptions.RemoveEmptyEntries))
        {
            // "*.example.com" takes every name under example.com (not example.com itself).
            if (part.StartsWith("*.", StringComparison.Ordinal)) suffixes.Add(part[1..]);
            else names.Add(part.Trim('[', ']'));
        }
    }

    /// <summary>True when a request with this Host header (name and optional port) is for this server. No header at all (HTTP/1.0) passes.</summary>
    public bool Admits(string? hostHeader)
    {
        if (string.IsNullOrEmpty(hostHeader)) return true;
        string host = NameOf(hostHeader).TrimEnd('.');
        if (names.Contains(host)) return true;
        foreach (string s in suffixes)
            if (host.Length > s.Length && host.EndsWith(s, StringComparison.OrdinalIgnoreCase)) return true;
        return anyAddress && IPAddress.TryParse(host, out _);
    }

    /// <summary>The name of a Host header without its port ("[::1]:80" is "::1").</summary>
    private static string NameOf(string hostHeader)
    {
        if (hostHeader.StartsWith('['))
        {
            int end = hostHeader.IndexOf(']');
            return end > 0 ? hostHeader[1..end] : hostHeader;
        }
        int colon = hostHeader.LastIndexOf(':');
        return colon >= 0 && hostHeader.IndexOf(':') == colon ? hostHeader[..colon] : hostHeader;
    }
}
