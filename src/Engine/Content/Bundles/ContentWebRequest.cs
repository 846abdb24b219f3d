namespace Engine.Content;

/// <summary>A web request of the content system as its hook sees it before it is sent.</summary>
public sealed class ContentWebRequest
{
    internal ContentWebRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>Seconds the request may wait for its next byte; 0 for no limit.</summary>
    public int Timeout { get; set; }
}
