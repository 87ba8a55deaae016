using Engine;

namespace Zarvo.Core;

/// <summary>The base of the SDK's components, with assertion helpers that name the component that failed them.</summary>
public abstract class ZarvoComponent : MonoBehaviour
{
    protected void Assert(bool condition, string message)
    {
        if (!condition) Debug.LogError($"Assertion failed on {this}: {message}");
    }

    protected void EditorAssert(bool condition, string message) => Assert(condition, message);

    protected void AssertNotNull(object? value, string fieldName) => Assert(value != null, fieldName + " is null");

    protected void EditorAssertNotNull(object? value, string fieldName) => AssertNotNull(value, fieldName);
}
