/*
 * Lets callers raise callbacks of zero to six arguments without a null check of their own, and set
 * up an object inside one expression. The overloads differ only in argument count. Arguments are
 * evaluated before the call, even when the callback is null.
 */
namespace Brevant.Extensions;

/// <summary>The shared callback rule: an unset callback is simply not called.</summary>
public static class EventExtensionMethods
{
    public static void SafeInvoke(this Action? callback) => callback?.Invoke();

    public static void SafeInvoke<T1>(this Action<T1>? callback, T1 arg1) => callback?.Invoke(arg1);

    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? callback, T1 arg1, T2 arg2) =>
        callback?.Invoke(arg1, arg2);

    public static void SafeInvoke<T1, T2, T3>(this Action<T1, T2, T3>? callback, T1 arg1, T2 arg2, T3 arg3) =>
        callback?.Invoke(arg1, arg2, arg3);

    public static void SafeInvoke<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? callback,
        T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        callback?.Invoke(arg1, arg2, arg3, arg4);

    public static void SafeInvoke<T1, T2, T3, T4, T5>(this Action<T1, T2, T3, T4, T5>? callback,
        T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5) =>
        callback?.Invoke(arg1, arg2, arg3, arg4, arg5);

    public static void SafeInvoke<T1, T2, T3, T4, T5, T6>(this Action<T1, T2, T3, T4, T5, T6>? callback,
        T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6) =>
        callback?.Invoke(arg1, arg2, arg3, arg4, arg5, arg6);

    /// <summary>Runs the action on the source and hands the source back, for fluent set-up.</summary>
    public static T Chain<T>(this T source, Action<T> action)
    {
        // Unlike the callbacks above, a null action throws here. When T is a struct the action
        // gets a copy, so changes to its parameter don't reach the value handed back.
        action(source);
        return source;
    }
}
