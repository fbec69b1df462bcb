using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// The servers' settings as configuration keys, and the options read from a configuration: every value is checked
/// where it is read, so a bad one is refused at start with a message that names its key.
/// </summary>
internal static class ServerSettings
{
    public const string UrlsKey = "urls", DataDirKey = "DataDir", PostgresKey = "Postgres", DeviceKeyKey = "DeviceKey";
    public const string CashSettingsFileKey = "CashSettingsFile", WheelSettingsFileKey = "WheelSettingsFile", GameConfigFileKey = "GameConfigFile";
    public const string ConsoleSettingsFileKey = "ConsoleSettingsFile", FaultsFileKey = "FaultsFile";
    public const string PublicBaseUrlKey = "PublicBaseUrl", KnownProxiesKey = "KnownProxies", KnownNetworksKey = "KnownNetworks", AllowedHostsKey = "AllowedHosts";
    public const string EnvironmentPrefix = "BLOCKPUZZLE__";
    public const string SettingsFileName = "appsettings.json";

    /// <summary>What holds when no source says otherwise: one line per log entry, the framework's own lines from warnings on.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft"] = "Warning",
        ["Logging:Console:FormatterName"] = "simple",
        ["Logging:Console:FormatterOptions:SingleLine"] = "true",
    };

    /// <summary>
    /// The servers' configuration, weakest source first: the defaults, DIR/servers/appsettings.json, the older
    /// BLOCKPUZZLE_PG and BLOCKPUZZLE_DEVICE_KEY variables, ASPNETCORE_* (ASPNETCORE_URLS), BLOCKPUZZLE__* (the
    /// prefix stripped, "__" between sections), then the command line. The data directory, which says where the
    /// file is, comes from the command line or the environment.
    /// </summary>
    public static IConfigurationRoot Load(IReadOnlyDictionary<string, string> commandLine, Func<string> defaultDataDir)
    {
        var early = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).AddInMemoryCollection(commandLine).Build();
        var dataDir = early[DataDirKey] is { Length: > 0 } given ? SettingValues.Path(DataDirKey, given) : defaultDataDir();
        var older = new Dictionary<string, string>();
        if (Environment.GetEnvironmentVariable(ReferenceServers.PostgresVariable) is { Length: > 0 } pg) older[PostgresKey] = pg;
        if (Environment.GetEnvironmentVariable(ReferenceServers.DeviceKeyVariable) is { Length: > 0 } key) older[DeviceKeyKey] = key;
        return new ConfigurationBuilder()
            .AddInMemoryCollection(Defaults)
            .AddJsonFile(Path.Combine(dataDir, ReferenceServerOptions.ServersFolder, SettingsFileName), optional: true, reloadOnChange: false)
            .AddInMemoryCollection(older)
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLine)
            .AddInMemoryCollection(new Dictionary<string, string> { [DataDirKey] = dataDir })
            .Build();
    }

    /// <summary>The options a configuration asks for; a bad value throws <see cref="FormatException"/> naming its key.</summary>
    public static ReferenceServerOptions Read(IConfiguration c)
    {
        string Checked(string key, Func<string, string, string> check) => c[key] is { Length: > 0 } v ? check(key, v) : null;
        var options = new ReferenceServerOptions
        {
            Configuration = c,
            LogRequests = true,
            Url = Checked(UrlsKey, SettingValues.Urls) ?? "http://127.0.0.1:" + ReferenceServerOptions.DefaultPort,
            DataDir = Checked(DataDirKey, SettingValues.Path),
            PostgresConnectionString = Checked(PostgresKey, SettingValues.NotEmpty),
            DeviceKey = Checked(DeviceKeyKey, SettingValues.NotEmpty),
            CashSettingsFile = Checked(CashSettingsFileKey, SettingValues.Path),
            WheelSettingsFile = Checked(WheelSettingsFileKey, SettingValues.Path),
            GameConfigFile = Checked(GameConfigFileKey, SettingValues.Path),
            ConsoleSettingsFile = Checked(ConsoleSettingsFileKey, SettingValues.Path),
            FaultsFile = Checked(FaultsFileKey, SettingValues.Path),
            PublicBaseUrl = Checked(PublicBaseUrlKey, SettingValues.PublicBaseUrl),
            KnownProxies = List(c, KnownProxiesKey),
            KnownNetworks = List(c, KnownNetworksKey),
            AllowedHosts = c[AllowedHostsKey],
        };
        // Checked now, so that a bad address or limit stops the start with its key named.
        SettingValues.Addresses(KnownProxiesKey, options.KnownProxies);
        SettingValues.Networks(KnownNetworksKey, options.KnownNetworks);
        try { c.GetSection("Kestrel:Limits").Bind(new KestrelServerLimits()); }
        catch (InvalidOperationException e) { throw new FormatException(e.Message, e); }
        return options;
    }

    /// <summary>A list setting: the section's items ("KnownProxies": [ ... ], KnownProxies__0=...) or one text of several.</summary>
    static List<string> List(IConfiguration c, string key)
    {
        var section = c.GetSection(key);
        var items = section.GetChildren().Select(s => s.Value).Where(v => !string.IsNullOrWhiteSpace(v)).ToList();
        if (!string.IsNullOrWhiteSpace(section.Value)) items.Add(section.Value);
        return items;
    }
}
