namespace Vornhaus.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused, unreachable, timed out, cancelled.</summary>
    ConnectionError,

    /// <summary>An answer with an HTTP error status.</summary>
    ProtocolError,

    /// <summary>An answer whose body could not be read or handled.</summary>
    DataProcessingError,
}
