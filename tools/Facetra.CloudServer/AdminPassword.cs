using System.Security.Cryptography;
using System.Text;

namespace Facetra.CloudServer;

/// <summary>
/// The password that guards the order tables. Only a hash is kept; a given password is compared
/// in constant time, so the reply time tells nothing about how much of it was right.
/// </summary>
internal sealed class AdminPassword
{
    private readonly byte[]? hash;

    /// <summary>An empty password means none is set: every guarded request is then refused.</summary>
    public AdminPassword(string configured)
    {
        if (configured.Length > 0) hash = SHA256.HashData(Encoding.UTF8.GetBytes(configured));
    }

    public bool IsSet => hash != null;

    public bool Matches(string? given)
    {
        var candidate = SHA256.HashData(Encoding.UTF8.GetBytes(given ?? ""));
        // Compared even when none is set, so both refusals cost the same.
        bool equal = CryptographicOperations.FixedTimeEquals(candidate, hash ?? new byte[candidate.Length]);
        return hash != null && given != null && equal;
    }
}
