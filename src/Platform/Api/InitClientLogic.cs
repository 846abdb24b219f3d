namespace Platform.Api;

/// <summary>The client logic of the boot, before the game installs its own: no account, no totals, no reactions.</summary>
public sealed class InitClientLogic : PlatformAPI.IClientLogic
{
    public string Uin => "";

    public bool IsFirstEnterGame => false;

    public void AddTotalAdRevenue(float value)
    {
    }

    public float GetTotalAdRevenue() => 0f;

    public void AddTotalAdTimes()
    {
    }

    public int GetTotalAdTimes() => 0;

    public void OnLogout()
    {
    }

    public void CommonReceive(string name, string arg)
    {
    }
}
