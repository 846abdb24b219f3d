namespace Platform.Api;

/// <summary>Asks for rewarded videos and hands each request's outcome to the game once.</summary>
public static class AdHelper
{
    public static Action<bool, string?>? mAdFinish;
    public static string? mExt;
    public static string? mAdPosition;

    public static string? AdPosition
    {
        get => mAdPosition;
        set => mAdPosition = value;
    }

    public static void ShowAd(string adPosition, string? ext, Action<bool, string?>? callBack)
    {
        mAdPosition = adPosition;
        mExt = ext;
        mAdFinish = callBack;
        PlatformAPI.ShowAdVideo(adPosition);
    }

    /// <summary>Answers the pending request, if any, and forgets it, so each request is answered at most once.</summary>
    public static void FinishAd(bool f)
    {
        var finish = mAdFinish;
        mAdFinish = null;
        finish?.Invoke(f, mExt);
    }
}
