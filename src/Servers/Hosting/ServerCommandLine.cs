using System.CommandLine;
using System.CommandLine.Parsing;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// The servers' command line. System.CommandLine splits the words into options and values; each value is checked
/// here (a bad one is refused with a message that names its option) and becomes the configuration key it sets,
/// the last and strongest of the servers' configuration sources.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>Each option, the configuration key it sets, and the check of its value.</summary>
    public static readonly (string Option, string Key, Func<string, string, string> Check)[] Options =
    {
        ("--urls", ServerSettings.UrlsKey, SettingValues.Urls),
        ("--data-dir", ServerSettings.DataDirKey, SettingValues.Path),
        ("--pg", ServerSettings.PostgresKey, SettingValues.NotEmpty),
        ("--cash-settings", ServerSettings.CashSettingsFileKey, SettingValues.Path),
        ("--wheel-settings", ServerSettings.WheelSettingsFileKey, SettingValues.Path),
        ("--game-config", ServerSettings.GameConfigFileKey, SettingValues.Path),
        ("--console-settings", ServerSettings.ConsoleSettingsFileKey, SettingValues.Path),
        ("--faults", ServerSettings.FaultsFileKey, SettingValues.Path),
        ("--public-base-url", ServerSettings.PublicBaseUrlKey, SettingValues.PublicBaseUrl),
    };

    // No response files (an argument starting with @ is no file to read) and no bundling of short options.
    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>The configuration keys the arguments set, or null with the message for the first thing wrong; --help sets help.</summary>
    public static Dictionary<string, string> Parse(string[] args, out string error, out bool help)
    {
        var command = new Command("BlockPuzzle.Servers");
        var helpOption = new Option<bool>("--help", "-h") { Arity = ArgumentArity.Zero };
        command.Add(helpOption);
        var options = new List<(Option<string> Option, string Key)>();
        foreach (var (name, key, check) in Options)
        {
            var option = new Option<string>(name)
            {
                Arity = ArgumentArity.ExactlyOne,
                CustomParser = r =>
                {
                    if (r.Tokens.Count != 1) return null; // a missing value is the parser's own error
                    var value = r.Tokens[0].Value;
                    try
                    {
                        if (value.Length >= 2 && value[0] == '-' && !char.IsDigit(value[1]))
                            throw new FormatException($"{name} needs a value, and {SettingValues.Shown(value)} is an option");
                        return check(name, value);
                    }
                    catch (FormatException e)
                    {
                        r.AddError(e.Message);
                        return null;
                    }
                },
            };
            // Given twice, only one would count.
            option.Validators.Add(r => { if (r.IdentifierTokenCount > 1) r.AddError($"{name} is given more than once"); });
            command.Add(option);
            options.Add((option, key));
        }

        args ??= Array.Empty<string>();
        var result = command.Parse(args, Configuration);
        help = result.GetResult(helpOption) is { Implicit: false };
        error = FirstError(args, result);
        if (error != null) return null;
        var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (option, key) in options)
            if (result.GetResult(option) is { Implicit: false }) settings[key] = result.GetValue(option);
        return settings;
    }

    static string FirstError(string[] args, ParseResult result)
    {
        // The parser would take a leading [word] for one of its directives and drop it.
        if (args.Length > 0 && args[0].StartsWith('[') && args[0].EndsWith(']')) return "unknown option " + SettingValues.Shown(args[0]);
        if (result.Errors.Count == 0) return null;
        var first = result.Errors[0];
        if (first.SymbolResult is OptionResult o)
            return o.Tokens.Count == 0 ? $"{o.Option.Name} needs a value"
                : o.IdentifierTokenCount > 1 ? $"{o.Option.Name} is given more than once"
                : first.Message;
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return (token.StartsWith('-') ? "unknown option " : "unexpected argument ") + SettingValues.Shown(token);
        }
        return first.Message;
    }
}
