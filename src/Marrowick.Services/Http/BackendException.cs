using System.Net;

namespace Marrowick.Services;

/// <summary>The backend answered with an error status. The message names the call and the backend's own reason.</summary>
public sealed class BackendException(HttpStatusCode status, string? code, string message) : Exception(message)
{
    public HttpStatusCode Status { get; } = status;

    /// <summary>The backend's machine-readable error code, when it sent one.</summary>
    public string? Code { get; } = code;
}

/// <summary>The backend did not answer within the call's time limit (stopped, unreachable or stuck).</summary>
public sealed class BackendTimeoutException(string message, Exception? inner = null) : TimeoutException(message, inner);

/// <summary>A session can no longer be renewed; the user has to sign in again.</summary>
public sealed class SessionExpiredException(string message, Exception? inner = null) : Exception(message, inner);
