/*
 * Checks the identifiers the game derives for a device, an account and an installation, together
 * with a few small helpers of GameUtils. The Android identifier comes through the bridge from the
 * desktop side, which derives it from a stored installation id and a salt; the account uses that
 * identifier and falls back to a stored value when it is empty. Failures are expected to end in an
 * empty string and an error line, not in an exception. The bridge, the salt and the launch options
 * are static, so tests that alter them depend on a restore or on the kit being disposed.
 */
using System.Text.RegularExpressions;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using VukoGames.Utils;
using BlockPuzzle.Game.Android.Desktop;

namespace BlockPuzzle.Game.Tests.platform;

[Collection("World")]
public class DeviceIdentityTests : IDisposable
{
    readonly PlatformKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void AndroidIdIsStableAcrossRestartsAndIsNotTheStoredInstallationId()
    {
        var first = GamePlugin.GetAndroidID();
        Assert.Matches("^[0-9a-f]{16}$", first);

        _kit.Restart();
        // The same value has to come back through the plugin and through both DeviceUtils classes,
        // which live in different namespaces.
        Assert.Equal(first, GamePlugin.GetAndroidID());
        Assert.Equal(first, DeviceUtils.getDeviceIdfa());
        Assert.Equal(first, vuko.DeviceUtils.getDeviceIdfa());

        // The installation id on disk is the input of the identifier; neither may show up inside
        // the other or in the log.
        var raw = File.ReadAllText(DesktopDeviceIdentity.InstallationIdPath).Trim();
        Assert.DoesNotContain(first, raw);
        // The log tells that the identifier was obtained, never the identifier.
        Assert.True(_kit.Logged(LogKind.Info, "GetAndroidID: obtained"));
        Assert.DoesNotContain(_kit.Lines, l => l.Message.Contains(first) || l.Message.Contains(raw));
    }

    [Fact]
    public void AnotherInstallationOrAnotherAppSaltGivesAnotherId()
    {
        var id = GamePlugin.GetAndroidID();
        // The salt is static, so it is put back in a finally block; otherwise later tests would
        // derive other identifiers.
        var saved = DesktopDeviceIdentity.Salt;
        try
        {
            DesktopDeviceIdentity.Salt = "another.app";
            Assert.NotEqual(id, GamePlugin.GetAndroidID());
        }
        finally { DesktopDeviceIdentity.Salt = saved; }

        // A fresh data directory holds no installation id yet, so it counts as another
        // installation.
        LaunchOptions.Current.DataDir = Path.Combine(_kit.DataDir, "second");
        Assert.NotEqual(id, GamePlugin.GetAndroidID());
    }

    [Fact]
    public void AnUnusableDataDirectoryGivesEmptyIdsAndTheAccountFallsBackToAStoredOne()
    {
        // The data directory's path is taken by a file.
        var taken = Path.Combine(_kit.DataDir, "taken");
        File.WriteAllText(taken, "not a directory");
        LaunchOptions.Current.DataDir = taken;

        Assert.Equal("", GamePlugin.GetAndroidID());
        Assert.True(_kit.Logged(LogKind.Error, "GetAndroidID failed"));
        Assert.Equal("", DeviceUtils.getDeviceIdfa());

        // With no Android identifier the account is 32 hex digits kept under vuko_account; the
        // second call must read that value back instead of making a new one.
        var account = GameUtils.GetAccount();
        Assert.Matches("^[0-9a-f]{32}$", account);
        Assert.Equal(account, Preferences.GetString("vuko_account"));
        Assert.Equal(account, GameUtils.GetAccount());
    }

    [Fact]
    public void WithAnAndroidIdTheAccountIsItAndNothingIsStored()
    {
        Assert.Equal(GamePlugin.GetAndroidID(), GameUtils.GetAccount());
        Assert.False(Preferences.HasKey("vuko_account"));
    }

    [Fact]
    public void TheDesktopHasNoImeiNorOaid()
    {
        Assert.Equal("", GamePlugin.GetIMEI());
        Assert.Equal("", GamePlugin.GetOAID());
        Assert.True(_kit.Logged(LogKind.Info, "GetIMEI: empty"));
        Assert.True(_kit.Logged(LogKind.Info, "GetOAID: empty"));
    }

    [Fact]
    public void AMissingActivityGivesEmptyIdentifiersInsteadOfExceptions()
    {
        // Without the player class the bridge cannot reach the activity, so each getter takes its
        // failure path.
        AndroidBridge.Unregister(AndroidBridge.PlayerClass);

        Assert.Equal("", GamePlugin.GetAndroidID());
        Assert.Equal("", GamePlugin.GetIMEI());
        Assert.Equal("", GamePlugin.GetOAID());
        Assert.Equal("", DeviceUtils.getDeviceIdfa());
        // Four getters were called, but exactly three error lines name the missing class.
        Assert.Equal(3, _kit.Lines.Count(l => l.Kind == LogKind.Error && l.Message.Contains("class not found: " + AndroidBridge.PlayerClass)));
    }

    [Fact]
    public void UdidIsGeneratedOnceInItsFormAndKeptAcrossRestarts()
    {
        var udid = GameUtils.GetUDID();
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}-[0-9]{13}$"), udid);
        // 32 hex digits and 4 hyphens make 36, then one more hyphen and 13 digits: 50 characters.
        Assert.Equal(36 + 1 + 13, udid.Length);
        // The key is spelled out here so that renaming the constant's value, which would orphan
        // identifiers already stored, fails the test.
        Assert.Equal(udid, Preferences.GetString("__CommonUtils_UDID___"));

        _kit.Restart();
        Assert.Equal(udid, GameUtils.GetUDID());
    }

    [Fact]
    public void AUdidStoredByTheCashSideIsTheOneReturned()
    {
        Preferences.SetString(GameUtils.CommonUtils_UDID, "stored-by-cash");
        Assert.Equal("stored-by-cash", GameUtils.GetUDID());
    }

    [Fact]
    public void CurrentTimeMillisIsUtcMillisecondsSince1970()
    {
        // Two clock readings around the call bound the result, so no tolerance is needed.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = GameUtils.CurrentTimeMillis();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(now, before, after);
    }

    /// <summary>
    /// Keys and values alternate in one flat array. The last case shows that inner quotes are
    /// written as they are, so the output is not valid JSON for such values.
    /// </summary>
    public static TheoryData<string[], string> JsonCases => new()
    {
        { new string[0], "{}" },
        { new[] { "a", "1" }, "{\"a\": \"1\"}" },
        { new[] { "z", "last", "a", "first" }, "{\"z\": \"last\",\"a\": \"first\"}" },
        { new[] { "say", "he said \"hi\"" }, "{\"say\": \"he said \"hi\"\"}" },
    };

    [Theory]
    [MemberData(nameof(JsonCases))]
    public void DictionaryToJsonWritesEntriesInOrderUnescaped(string[] pairs, string expected)
    {
        var map = new Dictionary<string, string>();
        // Steps over pairs, so the array length must be even; an odd one would read past its end.
        for (int i = 0; i < pairs.Length; i += 2) map.Add(pairs[i], pairs[i + 1]);
        Assert.Equal(expected, GameUtils.DictionaryToJson(map));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("admob", "Admob")]
    [InlineData("x", "X")]
    public void CapitializeUpperCasesTheFirstCharacter(string input, string expected) =>
        Assert.Equal(expected, GameUtils.Capitialize(input));
}
