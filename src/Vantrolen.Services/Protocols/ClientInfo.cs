using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace Vantrolen.Services.Protocols;

/// <summary>What the service reads about the client from the connection and the headers.</summary>
public static class ClientInfo
{
    /// <summary>
    /// The client's address as one key: IPv4 as it is, IPv6 by its /64 network (one household or
    /// phone usually holds a whole /64, so per-address limits by /128 would be easy to dodge).
    /// </summary>
    public static string AddressKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// The flag id for the leaderboard: the region of the first language in Accept-Language that
    /// names one, in lower case ("id-ID" gives "id", "en-GB,en;q=0.8" gives "gb"); empty when none does.
    /// </summary>
    public static string Flag(HttpRequest request)
    {
        foreach (var item in request.Headers.AcceptLanguage.ToString().Split(','))
        {
            var tag = item.Split(';')[0].Trim();
            var parts = tag.Split('-', '_');
            // The region is the first later subtag of two letters (a script subtag such as "Latn" has four).
            foreach (var part in parts.Skip(1))
            {
                if (part.Length == 2 && part.All(char.IsAsciiLetter))
                {
                    return part.ToLowerInvariant();
                }
            }
        }

        return "";
    }

    /// <summary>The address clients reach this service at, ending in "/": the configured public
    /// address, or the scheme and host the request came to.</summary>
    public static string PublicBase(HttpContext context)
    {
        var options = context.RequestServices.GetRequiredService<IOptions<ServiceOptions>>().Value;
        if (!string.IsNullOrEmpty(options.PublicUrl))
        {
            return options.PublicUrl.EndsWith('/') ? options.PublicUrl : options.PublicUrl + "/";
        }

        var request = context.Request;
        if (!request.Host.HasValue)
        {
            throw new BadRequestException("the request names no host");
        }

        return $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}/";
    }

    /// <summary>A stored link as an absolute address: links stored as "/path" belong to this service.</summary>
    public static string AbsoluteLink(HttpContext context, string link) =>
        link.StartsWith('/') ? PublicBase(context) + link.TrimStart('/') : link;

    /// <summary>Whether a link may be handed to a browser: an absolute http or https address.</summary>
    public static bool IsWebLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
