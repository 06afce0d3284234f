using System.Text.RegularExpressions;

namespace PracticePlayer.Server.Accounts;

/// <summary>The plain, common form of an address: local part, "@", a dotted domain; no blanks or slashes.</summary>
internal static partial class EmailAddress
{
    [GeneratedRegex(@"^[A-Za-z0-9.!#$&'*+=^_`{|}~-]+@[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+$")]
    private static partial Regex Pattern();

    public static string Normalize(string address) => address.Trim().ToLowerInvariant();

    public static bool IsValid(string normalized) =>
        normalized.Length <= 254 && !normalized.Contains("..", StringComparison.Ordinal) && Pattern().IsMatch(normalized);
}
