namespace Combat.Presentation;

// The class of a sound request; each class has its own limit on sounds playing at once.
public enum AudioQueue
{
    HighFreqAtk = 0,
    HighFreqSkill = 1,
    LowFreqAtk = 2,
    LowFreqSkill = 3,
    PickExp = 4,
    AllowOverlap = 5,
}
