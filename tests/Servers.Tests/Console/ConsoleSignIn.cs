using System.Net;
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.Tests.Fixtures;
using OtpNet;

namespace BlockPuzzle.Servers.Tests.Console;

/// <summary>
/// Signs a test's browser into the console as an operator does: the password, then a code of the second factor
/// (set up from the key on the page the first time, as an authenticator app would), at the servers' clock. A code
/// is good once, so a step already used moves the clock on to the next one.
/// </summary>
internal sealed class ConsoleSignIn(ManualClock clock)
{
    readonly Dictionary<string, byte[]> _secrets = new();
    readonly Dictionary<string, long> _lastStep = new();

    public static string FormToken(string html)
    {
        var m = Regex.Match(html, "name=\"form_token\" value=\"([^\"]+)\"");
        Assert.True(m.Success, "no form token in the page");
        return m.Groups[1].Value;
    }

    /// <summary>A browser on the server's address: its cookies, no redirects followed, and the Origin header a browser sends with a form.</summary>
    public static HttpClient Browser(Uri server, CookieContainer cookies = null)
    {
        var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies ?? new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = server };
        http.DefaultRequestHeaders.Add("Origin", server.GetLeftPart(UriPartial.Authority));
        return http;
    }

    public static Task<HttpResponseMessage> Post(HttpClient http, string path, Dictionary<string, string> fields) => http.PostAsync(path, new FormUrlEncodedContent(fields));

    /// <summary>The password step: the sign-in form from <paramref name="formFrom"/>, posted to <paramref name="postTo"/>.</summary>
    public static async Task<HttpResponseMessage> Password(HttpClient formFrom, HttpClient postTo, string name, string password)
    {
        var token = FormToken(await formFrom.GetStringAsync("console/signin"));
        return await Post(postTo, "console/signin", new() { ["form_token"] = token, ["operator"] = name, ["password"] = password });
    }

    /// <summary>The operator's secret as the setup page showed it (null before it was set up).</summary>
    public byte[] Secret(string name) => _secrets.GetValueOrDefault(name);

    /// <summary>A code of the operator's secret at the clock's time, of a step not used before.</summary>
    public string Code(string name)
    {
        long step = clock.GetUtcNow().ToUnixTimeSeconds() / 30;
        if (_lastStep.TryGetValue(name, out long last) && step <= last)
        {
            clock.Advance(TimeSpan.FromSeconds((last + 1 - step) * 30));
            step = last + 1;
        }
        _lastStep[name] = step;
        return new Totp(_secrets[name]).ComputeTotp(clock.GetUtcNow().UtcDateTime);
    }

    /// <summary>The second-factor step: reads the key from the setup page the first time, then sends a code.</summary>
    public async Task<HttpResponseMessage> SecondFactor(HttpClient http, string name, string code = null)
    {
        var page = await http.GetStringAsync("console/second-factor");
        var key = Regex.Match(page, "id=\"secret\">([A-Z2-7 ]+)<");
        if (key.Success) _secrets[name] = Base32Encoding.ToBytes(key.Groups[1].Value.Replace(" ", ""));
        return await Post(http, "console/second-factor", new() { ["form_token"] = FormToken(page), ["code"] = code ?? Code(name) });
    }

    /// <summary>Both steps; the password step's answer when it did not lead to the second factor.</summary>
    public async Task<HttpResponseMessage> SignIn(HttpClient formFrom, HttpClient postTo, string name, string password)
    {
        var response = await Password(formFrom, postTo, name, password);
        if (response.StatusCode != HttpStatusCode.Redirect || !response.Headers.Location!.ToString().EndsWith("/console/second-factor")) return response;
        return await SecondFactor(postTo, name);
    }
}
