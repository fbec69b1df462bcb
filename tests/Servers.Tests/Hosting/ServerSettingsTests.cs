using BlockPuzzle.Servers.Hosting;
using Microsoft.Extensions.Configuration;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>The command line and the configuration values: each bad value refused with its name, each good one where it belongs.</summary>
public sealed class ServerSettingsTests
{
    public static TheoryData<string[], string> BadArguments() => new()
    {
        { new[] { "--urls" }, "--urls needs a value" },
        { new[] { "--urls", "-x" }, "--urls needs a value, and '-x' is an option" },
        { new[] { "--urls", "127.0.0.1:18630" }, "--urls takes http:// or https:// addresses" },
        { new[] { "--urls", "http://127.0.0.1" }, "--urls: 'http://127.0.0.1' needs a port" },
        { new[] { "--urls", "http://127.0.0.1:1;ftp://h:2" }, "--urls takes http:// or https:// addresses" },
        { new[] { "--public-base-url", "lb.bp.test" }, "--public-base-url takes an http:// or https:// address" },
        { new[] { "--public-base-url", "https://lb.bp.test/?a=1" }, "--public-base-url takes an http:// or https:// address" },
        { new[] { "--data-dir", "" }, "--data-dir needs a path" },
        { new[] { "--pg", " " }, "--pg needs a value" },
        { new[] { "--faults", "a", "--faults", "b" }, "--faults is given more than once" },
        { new[] { "--port", "1" }, "unknown option '--port'" },
        { new[] { "serve" }, "unexpected argument 'serve'" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void ABadArgumentIsRefusedWithAMessageNamingIt(string[] args, string message)
    {
        Assert.Null(ServerCommandLine.Parse(args, out var error, out _));
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void EachOptionSetsItsKeyAndTheKeysMakeTheOptions()
    {
        var line = ServerCommandLine.Parse(new[]
        {
            "--urls", "http://127.0.0.1:1;https://*:2", "--data-dir", "d", "--pg", "Host=db", "--cash-settings", "c.json",
            "--wheel-settings", "w.json", "--game-config", "g.json", "--console-settings", "o.json", "--faults", "f.json",
            "--public-base-url", "https://lb.bp.test",
        }, out var error, out bool help);
        Assert.Null(error);
        Assert.False(help);
        var o = ServerSettings.Read(new ConfigurationBuilder().AddInMemoryCollection(line).Build());
        Assert.Equal(("http://127.0.0.1:1;https://*:2", Path.GetFullPath("d"), "Host=db"), (o.Url, o.DataDir, o.PostgresConnectionString));
        Assert.Equal(new[] { "c.json", "w.json", "g.json", "o.json", "f.json" }.Select(Path.GetFullPath),
            new[] { o.CashSettingsFile, o.WheelSettingsFile, o.GameConfigFile, o.ConsoleSettingsFile, o.FaultsFile });
        Assert.Equal("https://lb.bp.test/", o.PublicBaseUrl);
    }

    [Theory]
    [InlineData("KnownProxies", "10.0.0.300", "KnownProxies")]
    [InlineData("KnownProxies:1", "proxy.internal", "KnownProxies")]
    [InlineData("KnownNetworks", "10.0.0.0/33", "KnownNetworks")]
    [InlineData("PublicBaseUrl", "//lb.bp.test", "PublicBaseUrl")]
    [InlineData("urls", "http://127.0.0.1:99999", "urls")]
    [InlineData("Kestrel:Limits:KeepAliveTimeout", "soon", "Kestrel:Limits:KeepAliveTimeout")]
    public void ABadConfigurationValueIsRefusedWithItsKey(string key, string value, string named)
    {
        var c = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string> { ["KnownProxies:0"] = "10.0.0.1", [key] = value }).Build();
        var e = Assert.Throws<FormatException>(() => ServerSettings.Read(c));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void ListsComeAsItemsOrAsOneText()
    {
        var c = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string>
        {
            ["KnownProxies:0"] = "10.0.0.1", ["KnownProxies:1"] = "fd00::1", ["KnownNetworks"] = "10.1.0.0/16, 192.0.2.0/24",
        }).Build();
        var o = ServerSettings.Read(c);
        Assert.Equal(new[] { "10.0.0.1", "fd00::1" }, o.KnownProxies);
        Assert.Equal(2, SettingValues.Networks("KnownNetworks", o.KnownNetworks).Count);
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:41234/", "http://127.0.0.1:41234/")]
    [InlineData(null, "http://0.0.0.0:41234/", "http://127.0.0.1:41234/")]
    [InlineData(null, "http://[::]:41234/", "http://[::1]:41234/")]
    [InlineData("https://lb.bp.test", "http://0.0.0.0:41234/", "https://lb.bp.test/")]
    [InlineData("https://lb.bp.test:8443/games", "http://10.0.0.5:18630/", "https://lb.bp.test:8443/games/")]
    public void TheAddressesHandedOutStandOnThePublicBaseElseWhereTheServersListen(string publicBase, string listening, string handedOut) =>
        Assert.Equal(handedOut, NetworkEdge.PublicBase(new ReferenceServerOptions { PublicBaseUrl = publicBase }, new Uri(listening)).ToString());
}
