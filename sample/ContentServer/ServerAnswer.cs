namespace ContentServer;

/// <summary>A scripted answer of the content server in place of what it would serve.</summary>
public enum ServerAnswer
{
    /// <summary>404 with an empty body.</summary>
    NotFound,

    /// <summary>500 with an empty body.</summary>
    ServerError,

    /// <summary>200 with a body of white space.</summary>
    Blank,

    /// <summary>No answer at all; the connection stays open until the server stops.</summary>
    Stall,
}
