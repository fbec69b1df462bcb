using System.Collections;

namespace VukoGames.Config;

/// <summary>An optional source of a replacement configuration document (none in this game).</summary>
public interface ThirdPartyConfigLoader
{
    /// <summary>The replacement document, valid after <see cref="loadConfig"/> finished.</summary>
    string getConfig();

    /// <summary>A routine that waits until the replacement is available or timeout seconds passed.</summary>
    IEnumerator loadConfig(string defaultConfig, float timeout);
}
