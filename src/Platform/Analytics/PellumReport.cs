/*
 * Turns four game moments into calls of one sender, which packs five fields into a property map,
 * has PropertyJson write it as JSON and hands the type code and the text to the platform facade.
 * No state is kept between reports.
 */
using Platform.Api;

namespace Platform.Analytics;

/// <summary>The publisher's role reports, sent through the platform facade.</summary>
public static class PellumReport
{
    /// <summary>
    /// These names double as the JSON keys through nameof, so renaming a constant changes the
    /// report.
    /// </summary>
    public const string RoleLv = nameof(RoleLv);
    public const string RoleId = nameof(RoleId);
    public const string MoneyNum = nameof(MoneyNum);
    public const string RoleCreateTime = nameof(RoleCreateTime);
    public const string Balance = nameof(Balance);

    public const string SelectServerType = "1";
    public const string CreateRoleType = "2";
    public const string EnterGameType = "3";
    public const string LevelUpType = "4";

    /// <summary>
    /// The five fields are still sent, as zeros.
    /// </summary>
    public static void SelectServer() => Send(SelectServerType, 0, 0, 0L, 0L, 0L);

    public static void CreateRole(int uin, long moneyNum, long cTime, long balance) => Send(CreateRoleType, 1, uin, moneyNum, cTime, balance);

    public static void EnterGame(int uin, long moneyNum, long cTime, long balance) => Send(EnterGameType, 1, uin, moneyNum, cTime, balance);

    /// <summary>Reports level 1 whatever the level, as the publisher's report is defined.</summary>
    public static void LevelUp(int uin, long moneyNum, long cTime, long balance) => Send(LevelUpType, 1, uin, moneyNum, cTime, balance);

    /// <summary>
    /// A field added here needs a value type that PropertyJson handles, or Write throws before
    /// PellumEvent is called.
    /// </summary>
    private static void Send(string type, int level, int uin, long moneyNum, long cTime, long balance) =>
        PlatformAPI.PellumEvent(type, PropertyJson.Write(new PropertyMap
        {
            [RoleLv] = level,
            [RoleId] = uin,
            [MoneyNum] = moneyNum,
            [RoleCreateTime] = cTime,
            [Balance] = balance,
        }));
}
