using System.Net;
using System.Net.NetworkInformation;
using Microsoft.AspNetCore.Http;

namespace Vantrolen.Services;

/// <summary>
/// The host names a request may name in its Host header (for the framework's host filtering; any
/// other gets 400). Absolute addresses in answers are made from the public address or from this
/// host, so no request can make the service hand out links to a site of its choosing.
/// The list is the one given (--allowed-hosts), or else the hosts of the addresses the service
/// listens on; the public address's host is always in it.
/// </summary>
public static class AllowedHosts
{
    public static IReadOnlyList<string> For(ServiceOptions options, string urls)
    {
        var hosts = new List<string>();
        if (!string.IsNullOrWhiteSpace(options.AllowedHosts))
        {
            hosts.AddRange(options.AllowedHosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            if (hosts.Contains("*") && string.IsNullOrWhiteSpace(options.PublicUrl))
            {
                throw new ArgumentException("--allowed-hosts '*' lets any Host header in: give --public-url too, so that the addresses in answers do not follow it");
            }
        }
        else
        {
            foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                hosts.AddRange(ListenHosts(url));
            }
        }

        if (!string.IsNullOrWhiteSpace(options.PublicUrl))
        {
            if (!Uri.TryCreate(options.PublicUrl, UriKind.Absolute, out var publicUrl) || publicUrl.Scheme is not ("http" or "https"))
            {
                throw new ArgumentException($"--public-url must be an absolute http or https address, not '{options.PublicUrl}'");
            }

            hosts.Add(publicUrl.HostNameType == UriHostNameType.IPv6 ? Bracketed(IPAddress.Parse(publicUrl.DnsSafeHost)) : publicUrl.IdnHost);
        }

        return hosts.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>The names a client can reach one listening address by.</summary>
    private static IEnumerable<string> ListenHosts(string url)
    {
        var binding = BindingAddress.Parse(url);
        if (binding.IsUnixPipe)
        {
            return ["localhost"];
        }

        var host = binding.Host;
        if (host is "*" or "+" || (IPAddress.TryParse(host.Trim('[', ']'), out var any) && (any.Equals(IPAddress.Any) || any.Equals(IPAddress.IPv6Any))))
        {
            // Every interface: every address of this machine, its name and localhost.
            return MachineAddresses().Append("localhost").Append(Dns.GetHostName());
        }

        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return ["localhost", "127.0.0.1", "[::1]"];
        }

        if (IPAddress.TryParse(host.Trim('[', ']'), out var address))
        {
            var name = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? Bracketed(address) : address.ToString();
            return IPAddress.IsLoopback(address) ? [name, "localhost"] : [name];
        }

        // Kestrel listens on every interface for a name it cannot bind; the name is what clients use.
        return [host];
    }

    private static IEnumerable<string> MachineAddresses()
    {
        foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var unicast in network.GetIPProperties().UnicastAddresses)
            {
                var address = unicast.Address;
                yield return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? Bracketed(address) : address.ToString();
            }
        }
    }

    /// <summary>An IPv6 address as a Host header names it: normalised, in brackets, without a scope.</summary>
    private static string Bracketed(IPAddress address)
    {
        var plain = new IPAddress(address.GetAddressBytes());
        return $"[{plain}]";
    }
}
