using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// What the servers take from the network's edge. X-Forwarded-For, -Proto and -Host count only when the peer is one
/// of the configured proxies (the framework's own default, loopback, is cleared: a program on this machine is no
/// proxy). The Host a request names, the forwarded one included, must be one of the allowed hosts: by default
/// the loopback names, the host of the public address and the hosts the servers listen on by name.
/// </summary>
internal static class NetworkEdge
{
    public static void AddServices(IServiceCollection services, ReferenceServerOptions options)
    {
        var proxies = SettingValues.Addresses("KnownProxies", options.KnownProxies ?? new List<string>());
        var networks = SettingValues.Networks("KnownNetworks", options.KnownNetworks ?? new List<string>());
        var hosts = AllowedHosts(options);
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            // With both lists empty the framework would take the headers from any peer: then it takes none.
            o.ForwardedHeaders = proxies.Count + networks.Count == 0 ? ForwardedHeaders.None
                : ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var p in proxies) o.KnownProxies.Add(p);
            foreach (var n in networks) o.KnownIPNetworks.Add(n);
            // Every hop counts while it comes from a known proxy; the first other address is the client.
            o.ForwardLimit = null;
            if (!hosts.Contains("*")) o.AllowedHosts = hosts.ToList();
        });
        services.AddHostFiltering(o =>
        {
            o.AllowedHosts = hosts.ToList();
            o.IncludeFailureMessage = false;
        });
        // The host's own filtering step runs first of all, before the forwarded host is taken: this one runs after it.
        foreach (var d in services.Where(d => d.ServiceType == typeof(Microsoft.AspNetCore.Hosting.IStartupFilter)
                                               && d.ImplementationType?.Name == "HostFilteringStartupFilter").ToList())
            services.Remove(d);
    }

    public static void Use(WebApplication app)
    {
        app.UseForwardedHeaders();
        app.UseHostFiltering();
    }

    /// <summary>The hosts a request may name: the AllowedHosts setting (';' between them, * for any) or the defaults.</summary>
    public static IReadOnlyList<string> AllowedHosts(ReferenceServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.AllowedHosts))
            return options.AllowedHosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var hosts = new List<string> { "localhost", "127.0.0.1", "[::1]" };
        if (options.PublicBaseUrl != null && Uri.TryCreate(options.PublicBaseUrl, UriKind.Absolute, out var publicUri)) hosts.Add(publicUri.Host);
        foreach (var url in (options.Url ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Named hosts only: a server listening on every interface does not know the names it is reached by.
            if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Host.Length > 0
                && !(IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))))
                hosts.Add(u.Host);
        }
        return hosts.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>
    /// The base of every address the servers hand out: the public address when one is set, else where they listen
    /// (every interface stands as 127.0.0.1: such a server does not know the names it is reached by).
    /// </summary>
    public static Uri PublicBase(ReferenceServerOptions options, Uri listening)
    {
        if (!string.IsNullOrEmpty(options.PublicBaseUrl)) return new Uri(SettingValues.PublicBaseUrl("PublicBaseUrl", options.PublicBaseUrl));
        if (IPAddress.TryParse(listening.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
            return new UriBuilder(listening) { Host = ip.Equals(IPAddress.Any) ? "127.0.0.1" : "[::1]" }.Uri;
        return listening;
    }
}
