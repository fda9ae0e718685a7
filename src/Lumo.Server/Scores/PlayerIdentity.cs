using System.Security.Cryptography;
using System.Text;

namespace Lumo.Server.Scores;

/// <summary>
/// Who a report comes from. The game has no account: a player is their phone number when the device has
/// one, else their profile as typed (name, age, city), compared loosely so that the same child typing the
/// same profile on a new device is the same player (and gets their coins back). Only a hash of it is kept.
/// </summary>
public static class PlayerIdentity
{
    public static string KeyOf(string applicationId, string mobile, string name, string age, string city)
    {
        var digits = new string(Fold(mobile).Where(char.IsAsciiDigit).ToArray());
        var who = digits.Length > 0 ? "m:" + digits : "p:" + Fold(name) + "\n" + Fold(age) + "\n" + Fold(city);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(applicationId + "\n" + who));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// Case, spacing, the zero-width non-joiner, Arabic or Persian digits and the Arabic forms of yeh and
    /// kaf (which keyboards mix) do not make another player.
    /// </summary>
    public static string Fold(string text)
    {
        var sb = new StringBuilder(text.Length);
        var space = false;
        foreach (var ch in text.Normalize(NormalizationForm.FormKC))
        {
            var c = ch switch
            {
                '\u064A' or '\u0649' => '\u06CC', // Arabic yeh, alef maksura → Persian yeh
                '\u0643' => '\u06A9',             // Arabic kaf → Persian keheh
                '\u0629' => '\u0647',             // teh marbuta → heh
                >= '\u06F0' and <= '\u06F9' => (char)('0' + (ch - '\u06F0')),
                >= '\u0660' and <= '\u0669' => (char)('0' + (ch - '\u0660')),
                _ => ch,
            };
            if (c is '\u200C' or '\u200D' or '\u0640') continue; // joiners and tatweel
            if (char.IsWhiteSpace(c)) { space = sb.Length > 0; continue; }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }
}
