using System.Runtime.CompilerServices;

namespace Brevant.Extensions;

public static class AwaitExtensionMethods
{
    /// <summary>Lets code say "await TimeSpan.FromSeconds(1)".</summary>
    public static TaskAwaiter GetAwaiter(this TimeSpan timeSpan) => Task.Delay(timeSpan).GetAwaiter();
}
