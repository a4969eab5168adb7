namespace Vornhaus.Backend.Admin;

/// <summary>A mistake in an admin command; printed without a stack trace.</summary>
internal sealed class AdminException(string message) : Exception(message);
