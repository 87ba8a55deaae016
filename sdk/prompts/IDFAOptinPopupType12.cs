namespace Zarvo.UI.IDFAOptin;

/// <summary>The simple tap-to-fill card (popup type 16): its count and progress survive a refresh.</summary>
public sealed class IDFAOptinPopupType12 : IDFAOptinPopupType11
{
    protected override bool IsFullBar => false;
}
