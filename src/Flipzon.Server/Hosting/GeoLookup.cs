using System.Net;

namespace Flipzon.Server.Hosting;

// The geolocation stand-in: a fixed mapping of client addresses, "unknown" for everything else.
public sealed class GeoLookup(Dictionary<string, string> mapping)
{
    public string CountryOf(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return mapping.TryGetValue(address.ToString(), out var code) ? code : "unknown";
    }
}
