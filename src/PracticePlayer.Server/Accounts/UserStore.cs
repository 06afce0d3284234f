using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using PracticePlayer.Server.Api;
using PracticePlayer.Server.Hosting;

namespace PracticePlayer.Server.Accounts;

/// <summary>
/// Accounts in the database: sign-up, login, the teacher flag, confirmation and groups. Logins and
/// sign-ups from the API hash through one <see cref="HashGate"/>, and each login attempt is counted
/// per account address and client address together, and per client address, before its hash runs.
/// </summary>
internal sealed class UserStore(ServerDatabase db, ServerOptions options, ILoginLimiter accounts, ILoginLimiter clients, HashGate hashes)
{
    public const int MinimumPasswordLength = 8;
    private const int MaximumPasswordLength = 1024;

    // Hashed once per store so that a login for an unknown address costs as much as one for a known address.
    private readonly Lazy<(byte[] Salt, byte[] Hash)> _decoy = new(() => PasswordHasher.Hash("decoy-password", options.PasswordIterations));

    /// <summary>A sign-up from the API: its hash waits for a slot like a login's.</summary>
    public Task<UserRecord> CreateAsync(string email, string password, CancellationToken cancel) =>
        hashes.RunAsync(() => Create(email, password), cancel);

    public UserRecord Create(string email, string password)
    {
        var address = EmailAddress.Normalize(email);
        if (!EmailAddress.IsValid(address)) throw new ApiException(400, "This is not a valid e-mail address.");
        if (password.Length < MinimumPasswordLength) throw new ApiException(400, $"The password must have at least {MinimumPasswordLength} characters.");
        if (password.Length > MaximumPasswordLength) throw new ApiException(400, "The password is too long.");

        var (salt, hash) = PasswordHasher.Hash(password, options.PasswordIterations);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var created = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c,
            "INSERT INTO users (id, email, salt, hash, iterations, confirmed, created) VALUES (@id, @email, @salt, @hash, @it, @confirmed, @created)",
            ("@id", id), ("@email", address), ("@salt", salt), ("@hash", hash), ("@it", options.PasswordIterations),
            ("@confirmed", options.RequireConfirmation ? 0 : 1), ("@created", created));
        try { cmd.ExecuteNonQuery(); }
        catch (DbException e) when (db.IsUniqueViolation(e))
        {
            throw new ApiException(409, "An account with this e-mail address already exists.");
        }
        return Get(id)!;
    }

    /// <summary>
    /// A login: the account, or the refusal to answer (401, 429 or 503), made without throwing, since
    /// a flood of logins meets refusals by the thousand. The cheapest checks come first: room in the
    /// hash queue, then the limits, and only then a place in the queue, the database and the hash. Wrong tries count per
    /// account address and client address together, so a stranger elsewhere cannot lock the owner out,
    /// and per client address across all accounts.
    /// </summary>
    public async Task<(UserRecord? User, ApiException? Refusal)> AuthenticateAsync(string email, string password, string client, CancellationToken cancel)
    {
        // A full queue refuses at once. A place in it is taken only by a login the limits let through:
        // refused ones holding places for a moment made a burst of wrong tries answer 503, not 429.
        if (hashes.IsFull) return (null, HashGate.Busy);
        var address = EmailAddress.Normalize(email);
        var accountKey = address + " from " + client;
        var clientKey = "client " + client;
        if (!accounts.TryBegin(accountKey, out var wait))
            return (null, new ApiException(429, "Too many failed logins for this address. Please try again later.") { RetryAfterSeconds = Seconds(wait) });
        if (!clients.TryBegin(clientKey, out wait))
        {
            accounts.TakeBack(accountKey);
            return (null, new ApiException(429, "Too many failed logins from this network address. Please try again later.") { RetryAfterSeconds = Seconds(wait) });
        }
        if (!hashes.TryEnter())
        {
            accounts.TakeBack(accountKey);
            clients.TakeBack(clientKey);
            return (null, HashGate.Busy);
        }
        try
        {
            bool verified;
            string? id = null;
            try
            {
                byte[] salt, hash;
                int iterations;
                using (var c = db.Open())
                using (var cmd = ServerDatabase.Command(c, "SELECT id, salt, hash, iterations FROM users WHERE email = @email", ("@email", address)))
                using (var r = cmd.ExecuteReader())
                {
                    if (r.Read())
                    {
                        id = r.GetString(0);
                        salt = (byte[])r[1];
                        hash = (byte[])r[2];
                        iterations = (int)r.GetInt64(3);
                    }
                    else
                    {
                        (salt, hash) = _decoy.Value;
                        iterations = options.PasswordIterations;
                    }
                }
                verified = await hashes.RunEnteredAsync(() => PasswordHasher.Verify(password, salt, hash, iterations), cancel);
            }
            catch
            {
                // Not tried: the attempt does not count.
                accounts.TakeBack(accountKey);
                clients.TakeBack(clientKey);
                throw;
            }
            if (!verified || id == null) return (null, WrongLogin);
            accounts.Reset(accountKey);
            clients.TakeBack(clientKey);
            return (Get(id), null);
        }
        finally { hashes.Exit(); }
    }

    private static readonly ApiException WrongLogin = new(401, "Wrong e-mail address or password.");

    private static int Seconds(TimeSpan t) => (int)Math.Ceiling(Math.Max(1, t.TotalSeconds));

    public UserRecord? Get(string id)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c,
            "SELECT id, email, is_teacher, confirmed, groups_json, created, teacher_requested FROM users WHERE id = @id", ("@id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    // The catalogue names the account on every call, and a shared database is a network call away:
    // a record read for it is kept for a moment. A change made here drops it at once; one made on
    // another instance shows within the moment.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (UserRecord? User, long Until)> _recent = new(StringComparer.Ordinal);
    private const int RecentLimit = 10_000;

    /// <summary>The account as read within the last second (an unknown id included), for the catalogue's calls.</summary>
    public async Task<UserRecord?> GetRecentAsync(string id, CancellationToken cancel)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_recent.TryGetValue(id, out var kept) && kept.Until > now) return kept.User;
        var user = await GetAsync(id, cancel);
        if (_recent.Count >= RecentLimit) _recent.Clear();
        _recent[id] = (user, now + System.Diagnostics.Stopwatch.Frequency);
        return user;
    }

    /// <summary>The account without holding a thread while the database answers.</summary>
    public async Task<UserRecord?> GetAsync(string id, CancellationToken cancel)
    {
        await using var c = await db.OpenAsync(cancel);
        await using var cmd = ServerDatabase.Command(c,
            "SELECT id, email, is_teacher, confirmed, groups_json, created, teacher_requested FROM users WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        return await r.ReadAsync(cancel) ? Read(r) : null;
    }

    public UserRecord? FindByEmail(string email)
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT id FROM users WHERE email = @e", ("@e", EmailAddress.Normalize(email)));
        return cmd.ExecuteScalar() is string id ? Get(id) : null;
    }

    public IReadOnlyList<UserRecord> List()
    {
        using var c = db.Open();
        using var cmd = ServerDatabase.Command(c, "SELECT id, email, is_teacher, confirmed, groups_json, created, teacher_requested FROM users ORDER BY created, email");
        using var r = cmd.ExecuteReader();
        var list = new List<UserRecord>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    /// <summary>The operator's grant or withdrawal of the teacher right; either answers a pending request.</summary>
    public UserRecord? SetTeacher(string id, bool isTeacher)
    {
        Update(id, "teacher_requested", 0);
        return Update(id, "is_teacher", isTeacher ? 1 : 0);
    }

    /// <summary>
    /// The account's own toggle: switching the right on only records the request; switching it off
    /// gives the right up (or withdraws the request) at once.
    /// </summary>
    public UserRecord? RequestTeacher(string id, bool wanted)
    {
        if (wanted) return Get(id) is { IsTeacher: true } teacher ? teacher : Update(id, "teacher_requested", 1);
        Update(id, "teacher_requested", 0);
        return Update(id, "is_teacher", 0);
    }

    /// <summary>
    /// A teacher grants the right to an account of one of their groups that has asked for it. Null when
    /// there is no such account: an unknown address, one outside the teacher's groups and one that has
    /// not asked all look alike, so a teacher learns nothing of accounts that are not theirs to grant.
    /// </summary>
    public UserRecord? GrantTeacher(UserRecord teacher, string email)
    {
        if (!teacher.IsTeacher || !teacher.Confirmed) return null;
        var student = FindByEmail(email);
        if (student == null || student.Id == teacher.Id || !student.TeacherRequested || !student.Groups.Intersect(teacher.Groups, StringComparer.Ordinal).Any())
            return null;
        return SetTeacher(student.Id, true);
    }

    public UserRecord? Confirm(string id) => Update(id, "confirmed", 1);

    public UserRecord? SetGroups(string id, IEnumerable<string> groups) =>
        Update(id, "groups_json", JsonSerializer.Serialize(groups.ToArray(), ServerJson.Default.StringArray));

    private UserRecord? Update(string id, string column, object value)
    {
        using (var c = db.Open())
        using (var cmd = ServerDatabase.Command(c, $"UPDATE users SET {column} = @v WHERE id = @id", ("@v", value), ("@id", id)))
        {
            if (cmd.ExecuteNonQuery() == 0) return null;
        }
        _recent.TryRemove(id, out _);
        return Get(id);
    }

    private static UserRecord Read(DbDataReader r)
    {
        string[] groups;
        try { groups = JsonSerializer.Deserialize(r.GetString(4), ServerJson.Default.StringArray) ?? []; }
        catch (JsonException) { groups = []; }
        return new UserRecord(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.GetInt64(3) != 0, groups, r.GetString(5), r.GetInt64(6) != 0);
    }
}
