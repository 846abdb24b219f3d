namespace ContentServer;

/// <summary>A scripted answer of the content server in place of what it would serve; the hostile ones stand for a broken or malicious host.</summary>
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

    /// <summary>302 to the location given with the script.</summary>
    Redirect,

    /// <summary>The file's length is claimed, the first half of its bytes sent, and the connection closed.</summary>
    DropMidBody,

    /// <summary>Half the file's length is claimed and the whole file sent.</summary>
    WrongLength,

    /// <summary>The first half of the file is sent, then nothing until the server stops.</summary>
    StallMidBody,

    /// <summary>The file is sent <see cref="LoopbackContentServer.TrickleBytes"/> at a time, <see cref="LoopbackContentServer.TrickleDelay"/> apart.</summary>
    Trickle,

    /// <summary>A length of <see cref="LoopbackContentServer.HugeLength"/> is claimed, the file's bytes sent, and the connection closed.</summary>
    HugeClaim,
}
