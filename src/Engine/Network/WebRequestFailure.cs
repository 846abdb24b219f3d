namespace Engine.Network;

/// <summary>Why a web request ended without its body.</summary>
public enum WebRequestFailure
{
    /// <summary>It succeeded, or has not ended yet.</summary>
    None,

    /// <summary>No connection, or the connection broke before the body was whole; trying again may help.</summary>
    Network,

    /// <summary>No byte arrived for the request's time-out; trying again may help.</summary>
    Timeout,

    /// <summary>The server answered with a status other than success; <see cref="WebRequest.ResponseCode"/> tells which.</summary>
    Status,

    /// <summary>A redirect led to an address that content is not fetched from, or there were too many of them.</summary>
    Refused,

    /// <summary>The body was longer than the request allows; what arrived was not kept.</summary>
    TooLarge,

    /// <summary>The request was disposed before it ended.</summary>
    Aborted,
}
