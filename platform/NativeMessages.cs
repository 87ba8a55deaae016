using System.Reflection;
using Engine;

namespace Platform;

/// <summary>
/// How native plug-ins reach the game's objects: a notice names an object and a method, with at most one
/// text argument, and is delivered on the main thread to every component of that object that has a public
/// method of that name (taking one text, or nothing). A notice nobody takes is one warning.
/// </summary>
public static class NativeMessages
{
    /// <summary>Delivers the notice now; call on the main thread (or through <see cref="Post"/>).</summary>
    public static bool Send(string objectName, string method, string? argument = null)
    {
        var target = EngineObject.FindObjectsOfType<MonoBehaviour>().Select(c => c.GameObject).FirstOrDefault(g => g.Name == objectName);
        if (target == null)
        {
            Debug.LogWarning($"NativeMessages => no object named '{objectName}' for {method}");
            return false;
        }
        bool delivered = false;
        foreach (var component in target.GetComponents<MonoBehaviour>())
        {
            var type = component.GetType();
            var withText = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            var plain = withText == null ? type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) : null;
            var chosen = withText ?? plain;
            if (chosen == null) continue;
            delivered = true;
            try
            {
                chosen.Invoke(component, withText != null ? [argument ?? ""] : null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!delivered) Debug.LogWarning($"NativeMessages => '{objectName}' has no method {method}");
        return delivered;
    }

    /// <summary>Delivers the notice on the main thread from any thread, as a plug-in's callback would.</summary>
    public static void Post(string objectName, string method, string? argument = null) =>
        MainThread.Post(() => Send(objectName, method, argument));
}
