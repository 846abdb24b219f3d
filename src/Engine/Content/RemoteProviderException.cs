namespace Engine.Content;

/// <summary>A remote content download failed; carries the web request's answer when there was one.</summary>
public sealed class RemoteProviderException : Exception
{
    public RemoteProviderException(string message, WebRequestResult? webRequestResult = null, Exception? innerException = null)
        : base(message, innerException) => WebRequestResult = webRequestResult;

    public WebRequestResult? WebRequestResult { get; }
}
