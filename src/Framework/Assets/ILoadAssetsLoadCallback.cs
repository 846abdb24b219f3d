namespace Framework.Assets;

/// <summary>The outside game's view of failing loads: told when retried operations run, asked whether to retry once they gave up.</summary>
public interface ILoadAssetsLoadCallback
{
    /// <summary>A pass of retried attempts begins.</summary>
    void OnAssetLoadStart();

    /// <summary>That pass has ended, however it ended.</summary>
    void OnAssetLoadStop();

    /// <summary>
    /// Shows the failure to the player; the answer completes the returned source: true retries every waiting
    /// operation with fresh attempts, false gives them all up. <paramref name="address"/> is a URL without query
    /// string or user information, or empty.
    /// </summary>
    TaskCompletionSource<bool> NeedRetryLoad(string address);
}
