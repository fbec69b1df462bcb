/*
 * Builds the console from its settings and wires it into the web application, or maps only a
 * notice page when no operator is enabled. Start runs in a fixed order: settings and secret key,
 * then the stores and desks, the hooks into the configuration endpoints, the middleware, routing,
 * the endpoints, and last the rollup. The parts share one database, clock and logger, and the
 * returned object holds those the rest of the servers need. Disposing it stops the rollup.
 */
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The console's parts in a running set of servers (null there when no operator is set).</summary>
internal sealed class ConsoleHost : IDisposable
{
    public const string OffMessage = "console: off (no operator has a password). Set one with: " + ConsoleOffPage.Command + " (the password is read from standard input), then restart the servers";

    /// <summary>
    /// The two desks have the same type, so the compiler does not notice if they are swapped:
    /// withdrawals come first, exchanges second.
    /// </summary>
    ConsoleHost(ConsoleRollup rollup, ConfigVersions versions, WithdrawalDesk desk, WithdrawalDesk exchanges, ConsoleAuth auth)
    {
        Exchanges = exchanges;
        Rollup = rollup;
        Versions = versions;
        Desk = desk;
        Auth = auth;
    }

    public ConsoleRollup Rollup { get; }
    public ConfigVersions Versions { get; }
    public WithdrawalDesk Desk { get; }
    public WithdrawalDesk Exchanges { get; }
    public ConsoleAuth Auth { get; }

    /// <summary>
    /// Maps the console and its labelled cash addresses when the settings name an operator; otherwise logs how to
    /// set one and answers the console's address with a page that says so. Runs before the servers start; adds the routing step itself, after the address rewrite.
    /// </summary>
    public static ConsoleHost Start(WebApplication app, ReferenceServerOptions options, string serversDir, Database db, CashService cash,
                                    WheelSettings wheel, Config.ConfigEndpoints config, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("BlockPuzzle.Servers.Console");
        // Stays null when the settings were handed over in memory, since there is then no file to
        // read or to add a key to.
        var file = options.ConsoleSettings == null ? options.ConsoleSettingsFile ?? Path.Combine(serversDir, ConsoleSettings.FileName) : null;
        var settings = options.ConsoleSettings ?? ConsoleSettings.Load(file);
        // Comes before the Enabled test, so settings that leave the console off are validated too.
        settings.Validate();
        if (!settings.Enabled)
        {
            log.LogInformation(OffMessage);
            ConsoleOffPage.Map(app, settings);
            return null;
        }
        // Must be done before the SecretBox below is built from the key.
        if (settings.SecretKey == null)
        {
            settings.EnsureSecretKey(file);
            log.LogInformation("console: a key for the operators' second factors was made{Where}", file != null && File.Exists(file) ? " and added to " + file : " for this run");
        }
        var clock = options.Clock ?? TimeProvider.System;
        var box = new SecretBox(settings.SecretKeyBytes());
        var versions = new ConfigVersions(db, clock, log, config.Unlabelled);
        // Links the two both ways: versions was built with config.Unlabelled, and config now takes
        // versions.Current.
        config.Managed = versions.Current;
        var served = new ServedLabels(db, config.Unlabelled, config.Document);
        var rollup = new ConsoleRollup(db, clock, log, served.Current);
        var desk = new WithdrawalDesk(db, clock, log);
        var exchanges = new WithdrawalDesk(db, clock, log, DeskKind.Exchanges);
        var auth = new ConsoleAuth(settings, db, clock, log, new SecondFactors(db, box, clock));
        var labels = new LabelledCashAddresses(db, cash.Identify, rollup, served, clock, log);
        // BaseUri is read when a document is transformed, not here, so a value set after this line
        // still counts.
        config.Transform = document => LabelledCashAddresses.Label(document, config.BaseUri);
        // Middleware runs in the order it is added. Both handlers must stand before UseRouting,
        // which picks the endpoint by path; a path rewritten later would no longer change the
        // match.
        app.Use(labels.Handle);
        app.Use(new LoginAddresses(db, cash.Identify, box, clock, log).Handle);
        app.UseRouting();
        var pages = new ConsolePages(db, cash.Settings, wheel, versions, config.Unlabelled, clock, served, settings);
        var requests = new ConsoleRequests(auth, rollup, served, clock, log);
        var flags = new PlayerFlags(settings.Flags, clock);
        new ConsoleEndpoints(requests, pages, versions, log).Map(app);
        new DeskEndpoints(requests, new DeskPages(pages, flags), new PlayerPage(pages, flags), desk, exchanges, db, clock, log).Map(app);
        // Left until the parts that use the rollup are built and mapped.
        rollup.Start();
        log.LogInformation("console: on under {Path} for {Operators} operator(s){Remote}", ConsoleEndpoints.BasePath, settings.Operators.Count,
            settings.AllowRemote ? ", from any address" : ", from this machine only");
        return new ConsoleHost(rollup, versions, desk, exchanges, auth);
    }

    /// <summary>
    /// The database and cash service were passed in to Start, so they are not closed here.
    /// </summary>
    public void Dispose() => Rollup.Dispose();
}
