using Entities;

namespace Combat.Core;

/// <summary>
/// Decides when the combat tick runs: it accumulates world time in whole milliseconds and answers yes once at least
/// one period has gathered, pushing the tick's game time (the sum of all steps) onto the world's time stack. A tick
/// takes the whole accumulated time as its step; there is never more than one tick per rendered frame.
/// </summary>
public sealed class VariableGameTimeRateManager : IRateManager
{
    public const long MinUpdateRateMS = 1;

    private readonly WorldTimeUpdateSystem _timeSystem;
    private readonly bool m_ShouldPushToWorld;
    private readonly float m_TicksPerSecond = 1000f;
    private long m_UpdateRate;
    private long m_CurrentTimestamp;
    private long m_PreviousTimestamp;
    private long m_TickCount;
    private double m_ElapsedTime;
    private float m_Timestep;
    private bool m_DidPushTime;

    public VariableGameTimeRateManager(WorldTimeUpdateSystem timeSystem, uint updateRateMs, bool shouldPushToWorld)
    {
        _timeSystem = timeSystem;
        m_ShouldPushToWorld = shouldPushToWorld;
        m_UpdateRate = Math.Max(MinUpdateRateMS, updateRateMs);
        m_CurrentTimestamp = m_PreviousTimestamp = WorldMilliseconds();
        // Starting full makes the first evaluation tick at once.
        m_TickCount = m_UpdateRate;
    }

    public float Timestep
    {
        get => m_Timestep;
        set => m_Timestep = value;
    }

    /// <summary>The game time: the sum of all tick steps, in seconds.</summary>
    public double ElapsedTime => m_ElapsedTime;

    public long UpdateRateMs => m_UpdateRate;

    internal bool DidPushTime => m_DidPushTime;

    /// <summary>Sets a new period; what has accumulated is kept.</summary>
    public void ChangeUpdateRate(uint updateRateMs) => m_UpdateRate = Math.Max(MinUpdateRateMS, updateRateMs);

    public bool ShouldGroupUpdate(ComponentSystemGroup group)
    {
        if (m_ShouldPushToWorld && m_DidPushTime)
            PopPushedTime();

        long now = WorldMilliseconds();
        long elapsed = now - m_PreviousTimestamp;
        if (now < m_PreviousTimestamp)
            elapsed += long.MaxValue;
        m_TickCount += elapsed;
        m_CurrentTimestamp = now;
        m_PreviousTimestamp = now;

        if (m_TickCount < m_UpdateRate)
            return false;

        m_Timestep = m_TickCount / m_TicksPerSecond;
        m_ElapsedTime += m_Timestep;
        if (m_ShouldPushToWorld)
        {
            _timeSystem.World.PushTime(new TimeData(m_ElapsedTime, m_Timestep));
            m_DidPushTime = true;
        }
        m_TickCount = 0;
        return true;
    }

    /// <summary>Takes the tick's time off the world's time stack.</summary>
    internal void PopPushedTime()
    {
        _timeSystem.World.PopTime();
        m_DidPushTime = false;
    }

    private long WorldMilliseconds() => (long)(_timeSystem.World.Time.ElapsedSeconds * 1000);
}
