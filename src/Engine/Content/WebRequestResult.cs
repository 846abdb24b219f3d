namespace Engine.Content;

/// <summary>What a failed web request of the content system answered.</summary>
public sealed record WebRequestResult(string Error, long ResponseCode, string Url);
