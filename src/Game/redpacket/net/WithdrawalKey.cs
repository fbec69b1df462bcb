using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// The key of a withdrawal attempt (header <see cref="Header"/>): made for a set of details, kept in the
/// preferences until the server answers, so a resend and a restart send the same key and the server answers them
/// with its first answer instead of taking the request again. A submission with other details is another attempt
/// and gets a key of its own; after a restart the kept key goes with the next submission, and should that carry
/// other details the server refuses the pair (422): the key is dropped and the form may be sent again.
/// </summary>
public static class WithdrawalKey
{
    public const string Header = "withdrawalKey";
    public const string PreferenceKey = "CashWithdrawalKey";

    // A digest of the details the kept key was made for in this run (held in memory only); null after a start.
    static byte[] _details;
    static readonly BlockPuzzle.Game.Net.DiskWait Write = new("the withdrawal's key");

    /// <summary>
    /// True while a new key is not yet on disk: the withdrawal waits in its lane, so that a game killed before the
    /// write never sent a key it would not find again (and send the same attempt under another).
    /// </summary>
    public static bool Waiting => Write.Waiting;

    static WithdrawalKey()
    {
        World.WorldCreated += _ => _details = null;
    }

    /// <summary>The key for a withdrawal of these details: the kept one when it is theirs, else a new one, kept.</summary>
    public static string For(string account, string phone, string name)
    {
        var details = SHA256.HashData(Encoding.UTF8.GetBytes((account ?? "") + "\n" + (phone ?? "") + "\n" + (name ?? "")));
        var kept = Preferences.GetString(PreferenceKey, "");
        if (kept.Length > 0 && (_details == null || _details.AsSpan().SequenceEqual(details)))
        {
            _details = details;
            return kept;
        }
        var key = Guid.NewGuid().ToString("N");
        Preferences.SetString(PreferenceKey, key);
        Write.ForLastWrite();
        _details = details;
        return key;
    }

    /// <summary>The server answered the attempt: its key is done with.</summary>
    public static void Answered()
    {
        Preferences.DeleteKey(PreferenceKey);
        _details = null;
    }

    /// <summary>The server refused the key for other details (main thread): a new attempt may be sent.</summary>
    public static void Refused()
    {
        Answered();
        Log.Warning("cash: the withdrawal's key belonged to other details; the form may be sent again");
        NetworkManager.Instance?.ErrorCallBack(); // the form takes a submission again
    }
}
