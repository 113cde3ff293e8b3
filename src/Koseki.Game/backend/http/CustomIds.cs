using System.Security.Cryptography;

namespace Koseki.Game.Backend.Http;

/// <summary>The custom id is an account's only credential, so it comes from a cryptographic generator.</summary>
public static class CustomIds
{
    public const string Characters = "0123456789abcdefghijklmnopqrstuvwxyz";
    public const int Length = 32;

    public static string Generate() => RandomNumberGenerator.GetString(Characters, Length);
}
