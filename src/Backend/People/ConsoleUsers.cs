/*
 * Manages console users and their sessions on top of the store, so nothing about a user is
 * remembered here between calls. A password is in clear only while AddAsync hands it out or
 * SignInAsync checks it; Hash makes the form that is kept. SignInAsync looks at the lock, then the
 * password, then opens a session under TokenHash of a random token, and FindSessionAsync and
 * SignOutAsync hash the cookie's token the same way to reach it. Adding, removing, changing a role
 * and opening a session each run in RunAtomicallyAsync with their audit entry, so that change and
 * record stand or fall together.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.People;

/// <summary>Console users in the store: PBKDF2-SHA256 password hashes, sessions kept by the hash of their token.</summary>
internal sealed class ConsoleUsers(IBackendStore store, IAuditLog audit, TimeProvider time) : IConsoleUsers
{
    /// <summary>
    /// Stored with each user and read back at sign-in, so a new value applies to users added from
    /// then on and older hashes still verify.
    /// </summary>
    public const int Iterations = 210_000;
    public const int LockAfter = 5;
    public static readonly TimeSpan LockFor = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan SessionLife = TimeSpan.FromHours(12);
    /// <summary>
    /// RefusalDelay multiplies this by the failure count: the third wrong password waits 750 ms,
    /// and DelayCap takes over from the eighth (8 × 250 ms = 2 s).
    /// </summary>
    public static readonly TimeSpan DelayStep = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan DelayCap = TimeSpan.FromSeconds(2);

    private const int SaltBytes = 16;
    /// <summary>
    /// FixedTimeEquals is false for arrays of different length, so another value here would refuse
    /// the password of every user already stored.
    /// </summary>
    private const int HashBytes = 32;
    /// <summary>
    /// Twenty draws from 57 characters give about 116 bits, far beyond guessing.
    /// </summary>
    private const int PasswordLength = 20;

    // No 0/O, 1/l/I: the password is read off a screen and typed once.
    private const string PasswordAlphabet = "abcdefghijkmnopqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    // Unknown names are hashed against this, so they take as long as a wrong password.
    private static readonly byte[] DummySalt = RandomNumberGenerator.GetBytes(SaltBytes);
    private static readonly Lazy<byte[]> DummyHash = new(() => Hash("not a password", DummySalt, Iterations));

    public async Task<string> AddAsync(string name, ConsoleRole role, string actor, CancellationToken ct = default)
    {
        // A bad name is refused before the slow hash is spent on it. That hash is also done before
        // the transaction opens, so it does not hold the store up.
        CheckName(name);
        var password = RandomNumberGenerator.GetString(PasswordAlphabet, PasswordLength);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var record = new ConsoleUserRecord(name, role, Hash(password, salt, Iterations), salt, Iterations, Now(), null, 0, null);
        await store.RunAtomicallyAsync(async token =>
        {
            await store.AddConsoleUserAsync(record, token).ConfigureAwait(false);
            await audit.AppendAsync(actor, "user add", name, Detail(("role", RoleName(role))), token).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        // Reached only once the transaction has gone through. The password cannot be had again,
        // since the record holds just its hash.
        return password;
    }

    /// <summary>
    /// Copies four members out of each record, which keeps the hash and salt from reaching callers.
    /// </summary>
    public async Task<IReadOnlyList<ConsoleUser>> ListAsync(CancellationToken ct = default) =>
        [.. (await store.ListConsoleUsersAsync(ct).ConfigureAwait(false)).Select(u => new ConsoleUser(u.Name, u.Role, u.CreatedAt, u.LastSignInAt))];

    public async Task<bool> RemoveAsync(string name, string actor, CancellationToken ct = default)
    {
        var removed = false;
        await store.RunAtomicallyAsync(async token =>
        {
            // Throws to abandon the transaction. An unknown name passes, as no admin bears it, and
            // the removal below then reports false.
            await RefuseLastAdminAsync(name, token).ConfigureAwait(false);
            removed = await store.RemoveConsoleUserAsync(name, token).ConfigureAwait(false);
            if (removed)
            {
                await audit.AppendAsync(actor, "user remove", name, "{}", token).ConfigureAwait(false);
            }
        }, ct).ConfigureAwait(false);
        return removed;
    }

    public async Task<bool> SetRoleAsync(string name, ConsoleRole role, string actor, CancellationToken ct = default)
    {
        var changed = false;
        await store.RunAtomicallyAsync(async token =>
        {
            // Read ahead of the change, because the audit entry names the old role as well as the
            // new one.
            var before = await store.GetConsoleUserAsync(name, token).ConfigureAwait(false);
            // Making someone an admin cannot leave the console without one, so only the other
            // roles need the check.
            if (role != ConsoleRole.Admin)
            {
                await RefuseLastAdminAsync(name, token).ConfigureAwait(false);
            }
            changed = before is not null && await store.SetConsoleUserRoleAsync(name, role, token).ConfigureAwait(false);
            if (changed)
            {
                await audit.AppendAsync(actor, "role", name, Detail(("from", RoleName(before!.Role)), ("to", RoleName(role))), token).ConfigureAwait(false);
            }
        }, ct).ConfigureAwait(false);
        return changed;
    }

    /// <summary>
    /// Nobody could manage people any more from the console once its last admin went; the check runs in the
    /// same transaction as the change, so two admins removing each other cannot both succeed.
    /// </summary>
    private async Task RefuseLastAdminAsync(string name, CancellationToken ct)
    {
        var users = await store.ListConsoleUsersAsync(ct).ConfigureAwait(false);
        // Both halves matter: with one admin left, removing a viewer still passes because the name
        // is not the admin's; with two admins, either may go because the count is 2.
        if (users.Any(u => u.Name == name && u.Role == ConsoleRole.Admin) && users.Count(u => u.Role == ConsoleRole.Admin) == 1)
        {
            throw new StoreException($"\"{name}\" is the only admin; make another user admin first.");
        }
    }

    public async Task<SignInResult> SignInAsync(string name, string password, string clientAddress, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(password);
        // One instant serves the lock check, the lock's end and the session's expiry, however long
        // the hash takes in between.
        var now = Now();
        var user = await store.GetConsoleUserAsync(name, ct).ConfigureAwait(false);
        // A lock that ends exactly now is over. While it holds, even the right password is
        // answered with Locked, and the attempt is not counted as another failure.
        if (user?.LockedUntil is { } until && until > now)
        {
            await audit.AppendAsync(name, "sign-in refused", name, Detail(("client", clientAddress), ("reason", "locked")), ct).ConfigureAwait(false);
            return new SignInResult.Locked(until);
        }
        // The slow hash runs on the thread pool: the service may run handlers on its socket threads, and a
        // tenth of a second there would hold up every connection that thread serves.
        var right = await Task.Run(() => user is null
            ? Unknown(password)
            : CryptographicOperations.FixedTimeEquals(Hash(password, user.Salt, user.Iterations), user.PasswordHash), ct).ConfigureAwait(false);
        if (!right)
        {
            // An unknown name has no record to count on, so it stays at 1 and waits 250 ms.
            var failures = 1;
            if (user is not null)
            {
                (failures, var locked) = await store.RecordFailedSignInAsync(name, LockAfter, now + LockFor, ct).ConfigureAwait(false);
                // The failure that brings the lock waits as the fifth does, 5 × 250 ms = 1.25 s,
                // whatever count came back with it. It is still answered as Refused; the next try
                // meets the lock.
                failures = locked is null ? failures : LockAfter;
            }
            // Written before the delay, so a caller who gives up while waiting still leaves a
            // trace.
            await audit.AppendAsync(name, "sign-in refused", name,
                Detail(("client", clientAddress), ("reason", user is null ? "unknown name" : "wrong password")), ct).ConfigureAwait(false);
            await Task.Delay(RefusalDelay(failures), time, ct).ConfigureAwait(false);
            return new SignInResult.Refused();
        }

        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The user is not null here, since Unknown returns false for a missing one. The record
        // takes the token's hash; the token itself goes only to the caller.
        var session = new ConsoleSessionRecord(TokenHash(token), user!.Name, user.Role, Base64Url(RandomNumberGenerator.GetBytes(32)), now + SessionLife);
        DateTimeOffset? lockedMeanwhile = null;
        await store.RunAtomicallyAsync(async t =>
        {
            // Wrong passwords tried at the same time may have locked the name since it was read.
            if ((await store.GetConsoleUserAsync(user!.Name, t).ConfigureAwait(false))?.LockedUntil is { } until && until > now)
            {
                // Carries the lock out of the lambda, which leaves before any write, so the token
                // made above opens nothing.
                lockedMeanwhile = until;
                return;
            }
            await store.RecordSignInAsync(user.Name, now, t).ConfigureAwait(false);
            await store.AddConsoleSessionAsync(session, now, t).ConfigureAwait(false);
            await audit.AppendAsync(user.Name, "sign-in", user.Name, Detail(("client", clientAddress)), t).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        if (lockedMeanwhile is { } lockEnds)
        {
            return new SignInResult.Locked(lockEnds);
        }
        return new SignInResult.SignedIn(token, new ConsoleSession(session.UserName, session.Role, session.AntiForgeryToken, session.ExpiresAt));
    }

    public async Task<ConsoleSession?> FindSessionAsync(string token, CancellationToken ct = default)
    {
        // A real token is 32 bytes in Base64Url, 43 characters, so anything over 100 is turned
        // away without hashing it or asking the store.
        if (string.IsNullOrEmpty(token) || token.Length > 100)
        {
            return null;
        }
        var found = await store.FindConsoleSessionAsync(TokenHash(token), Now(), ct).ConfigureAwait(false);
        return found is null ? null : new ConsoleSession(found.UserName, found.Role, found.AntiForgeryToken, found.ExpiresAt);
    }

    public Task SignOutAsync(string token, CancellationToken ct = default) =>
        string.IsNullOrEmpty(token) ? Task.CompletedTask : store.RemoveConsoleSessionAsync(TokenHash(token), ct);

    /// <summary>How long the answer to the <paramref name="failures"/>th wrong password in a row waits.</summary>
    public static TimeSpan RefusalDelay(int failures) => TimeSpan.FromTicks(Math.Min(DelayStep.Ticks * Math.Max(1, failures), DelayCap.Ticks));

    public static string RoleName(ConsoleRole role) => role.ToString().ToLowerInvariant();

    /// <summary>
    /// Accepts exactly what RoleName writes: "admin" parses, "Admin" and "2" do not. On failure the
    /// role is the default, Viewer, so callers must look at the result first.
    /// </summary>
    public static bool TryParseRole(string? text, out ConsoleRole role)
    {
        foreach (var r in Enum.GetValues<ConsoleRole>())
        {
            if (string.Equals(text, RoleName(r), StringComparison.Ordinal))
            {
                role = r;
                return true;
            }
        }
        role = default;
        return false;
    }

    /// <summary>
    /// Cuts to whole milliseconds in UTC: 12:00:00.1234567 becomes 12:00:00.123, which gives the
    /// times compared and stored here one precision.
    /// </summary>
    private DateTimeOffset Now() => DateTimeOffset.FromUnixTimeMilliseconds(time.GetUtcNow().ToUnixTimeMilliseconds());

    private static void CheckName(string name)
    {
        // Problem gives a sentence or null; as a StoreException it reaches callers the same way as
        // a duplicate name.
        if (ContentRules.Problem(name, "User name", 64) is { } problem)
        {
            throw new StoreException(problem);
        }
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>Spends the time a known name would, and refuses.</summary>
    private static bool Unknown(string password)
    {
        // The outcome is dropped on purpose: someone typing the dummy's own password must be
        // refused too.
        CryptographicOperations.FixedTimeEquals(Hash(password, DummySalt, Iterations), DummyHash.Value);
        return false;
    }

    /// <summary>
    /// One fast round is enough because the token is 256 random bits, unlike a password, and this
    /// runs at every session lookup. A different hash would orphan the open sessions.
    /// </summary>
    private static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    /// <summary>
    /// Building the object node by node escapes quotes in the values, so the detail stays valid
    /// JSON. A repeated field name keeps its last value.
    /// </summary>
    private static string Detail(params (string Name, string Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (n, v) in fields)
        {
            o[n] = v;
        }
        return o.ToJsonString();
    }
}
