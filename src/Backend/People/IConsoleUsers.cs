namespace Vornhaus.Backend.People;

/// <summary>What a console user may do: viewers read, editors draft and publish, admins also manage people and developers.</summary>
public enum ConsoleRole
{
    Viewer,
    Editor,
    Admin,
}

public sealed record ConsoleUser(string Name, ConsoleRole Role, DateTimeOffset CreatedAt, DateTimeOffset? LastSignInAt);

/// <summary>A signed-in session, found by its cookie on any node; the anti-forgery token goes with every change.</summary>
public sealed record ConsoleSession(string UserName, ConsoleRole Role, string AntiForgeryToken, DateTimeOffset ExpiresAt);

public abstract record SignInResult
{
    private SignInResult()
    {
    }

    /// <summary>The cookie's value (shown once; only its hash is kept) and the session it opens.</summary>
    public sealed record SignedIn(string Token, ConsoleSession Session) : SignInResult;

    /// <summary>Unknown name or wrong password (the answer never says which).</summary>
    public sealed record Refused : SignInResult;

    /// <summary>Too many wrong passwords: no password is tried until then.</summary>
    public sealed record Locked(DateTimeOffset Until) : SignInResult;
}

/// <summary>Console users, their passwords (only a slow hash is kept) and their sessions, shared by every node through the store.</summary>
public interface IConsoleUsers
{
    /// <summary>Adds a user and returns the one-time password to hand over; a duplicate name is a <see cref="Storage.StoreException"/>.</summary>
    Task<string> AddAsync(string name, ConsoleRole role, string actor, CancellationToken ct = default);

    Task<IReadOnlyList<ConsoleUser>> ListAsync(CancellationToken ct = default);

    /// <summary>False if there was no such user; the user's sessions end with it.</summary>
    Task<bool> RemoveAsync(string name, string actor, CancellationToken ct = default);

    Task<bool> SetRoleAsync(string name, ConsoleRole role, string actor, CancellationToken ct = default);

    /// <summary>Checks a password; wrong ones count towards a lock, and each is answered more slowly.</summary>
    Task<SignInResult> SignInAsync(string name, string password, string clientAddress, CancellationToken ct = default);

    /// <summary>The session a cookie names, if it exists and has not expired.</summary>
    Task<ConsoleSession?> FindSessionAsync(string token, CancellationToken ct = default);

    Task SignOutAsync(string token, CancellationToken ct = default);
}
