using System.Globalization;
using System.Security.Cryptography;

namespace PracticePlayer.App.Persistence;

public static class Numbers
{
    /// <summary>Four random six-digit numbers joined by <paramref name="glue"/>; the install id is made so.</summary>
    public static string MakeGUID(string glue = "-") =>
        string.Join(glue, Enumerable.Range(0, 4).Select(_ => RandomNumberGenerator.GetInt32(100000, 999999).ToString(CultureInfo.InvariantCulture)));
}
