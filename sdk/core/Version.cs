namespace Zarvo.Core;

/// <summary>The SDK version, sent with every backend request and logged at start.</summary>
public static class Version
{
    public const string Number = "6.0.0";
}
