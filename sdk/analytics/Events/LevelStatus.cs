namespace Zarvo.Analytics.Events;

/// <summary>The result a level event reports.</summary>
public enum LevelStatus
{
    Fail = 0,
    Success = 1,
    Start = 2,
    Restart = 3,
    Continue = 4,
}
