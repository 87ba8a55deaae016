namespace Zarvo.Analytics.Events;

// Stand-in until the analytics event model lands.
public enum LevelStatus
{
    Fail = 0,
    Success = 1,
    Start = 2,
    Restart = 3,
    Continue = 4,
}
