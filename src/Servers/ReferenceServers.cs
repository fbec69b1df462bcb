using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers;

/// <summary>The servers the game talks to, implemented for loopback: runnable alone or started in-process.</summary>
public static class ReferenceServers
{
    /// <summary>Starts the servers and returns once they listen; dispose the handle to stop them.</summary>
    public static ReferenceServerHandle Start(ReferenceServerOptions options = null)
    {
        options ??= new ReferenceServerOptions();
        var app = Build(options, Array.Empty<string>());
        try { app.StartAsync().GetAwaiter().GetResult(); }
        catch
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var config = app.Services.GetRequiredService<Config.ConfigEndpoints>();
        config.BaseUri = ListeningUri(app);
        return new ReferenceServerHandle(app, config.BaseUri, config);
    }

    /// <summary>Runs until stopped (Ctrl+C): `--urls URL` and `--game-config FILE` are understood.</summary>
    public static int Run(string[] args)
    {
        var options = new ReferenceServerOptions { LogRequests = true };
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game-config" && i + 1 < args.Length) options.GameConfigFile = Path.GetFullPath(args[++i]);
            else if (args[i] == "--urls" && i + 1 < args.Length) options.Url = args[++i];
            else rest.Add(args[i]);
        }
        var app = Build(options, rest.ToArray());
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            app.Services.GetRequiredService<Config.ConfigEndpoints>().BaseUri = ListeningUri(app);
            Console.WriteLine("reference servers on " + ListeningUri(app) + "  (game configuration: /" + Config.ConfigEndpoints.Path + ")");
        });
        app.Run();
        return 0;
    }

    static WebApplication Build(ReferenceServerOptions options, string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Url);
        builder.Logging.ClearProviders();
        if (options.LogRequests)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new Config.ConfigEndpoints(options,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("BlockPuzzle.Servers.Config")));

        var app = builder.Build();
        app.Services.GetRequiredService<Config.ConfigEndpoints>().Map(app);
        return app;
    }

    static Uri ListeningUri(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the servers listen nowhere");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
