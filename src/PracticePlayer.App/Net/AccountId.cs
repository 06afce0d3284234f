namespace PracticePlayer.App.Net;

/// <summary>
/// An account id as logs and messages may show it: the id is the key of its account, so no more
/// than its first 6 characters. The API client redacts request paths and bodies with it.
/// </summary>
public static class AccountId
{
    public static string Short(string? id)
    {
        id ??= "";
        return id.Length <= 6 ? id : id[..6] + "…";
    }
}
