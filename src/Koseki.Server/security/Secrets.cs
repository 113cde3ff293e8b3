using System.Security.Cryptography;
using System.Text;

namespace Koseki.Server.Security;

/// <summary>Random tokens and their one-way forms. Only hashes of tokens, ids and codes are stored.</summary>
public static class Secrets
{
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewId(int bytes = 8) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));

    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");

    public static string Hash(string value) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)));

    public static string Hash(string salt, string value) => Hash(salt + ":" + value);

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>"+8190****5678": enough for an operator to tell numbers apart in a log.</summary>
    public static string MaskPhone(string phone) =>
        phone.Length <= 6 ? new string('*', phone.Length) : phone[..5] + new string('*', phone.Length - 7) + phone[^2..];
}
