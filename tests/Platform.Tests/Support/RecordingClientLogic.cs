using Platform.Api;

namespace Platform.Tests.Support;

/// <summary>A client logic that keeps totals and records what the platform layer passes on.</summary>
internal sealed class RecordingClientLogic : PlatformAPI.IClientLogic
{
    public List<(string Name, string Arg)> Received { get; } = new();

    public float Revenue { get; private set; }

    public int AdTimes { get; private set; }

    public int Logouts { get; private set; }

    public string Uin { get; set; } = "42";

    public bool IsFirstEnterGame { get; set; }

    public void AddTotalAdRevenue(float value) => Revenue += value;

    public float GetTotalAdRevenue() => Revenue;

    public void AddTotalAdTimes() => AdTimes++;

    public int GetTotalAdTimes() => AdTimes;

    public void OnLogout() => Logouts++;

    public void CommonReceive(string name, string arg) => Received.Add((name, arg));
}
