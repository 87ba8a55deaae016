namespace Brevant.PopupSystem.Scripts;

/// <summary>How a requested popup ranks against the one in front.</summary>
public enum PriorityLevel
{
    None = 0,
    Low = 1,
    Normal = 2,
    High = 3,
    Alert = 4,
}
