using System.Globalization;
using Grpc.Core;

namespace Velmora3D.LocalBackend;

/// <summary>
/// What goes wrong with calls to one method: first the delay, then either a withheld reply
/// or the status, else the normal reply.
/// </summary>
public sealed record BackendFault
{
    /// <summary>Status that ends the call instead of the reply; none means the call succeeds.</summary>
    public StatusCode? Status { get; init; }

    public string Detail { get; init; } = "";

    /// <summary>Wait before answering; the wait ends early when the caller gives up.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When longer than <see cref="Delay"/>, each call waits a random time between the two.</summary>
    public TimeSpan DelayUpTo { get; init; }

    /// <summary>The share of calls the fault meets, drawn at random per call; 1 meets every call.</summary>
    public double Chance { get; init; } = 1.0;

    /// <summary>Never answer: the call stays open until its deadline, a cancel or the server's stop.</summary>
    public bool DropReply { get; init; }

    /// <summary>How many calls the fault applies to before it clears itself; none means until cleared.</summary>
    public int? Times { get; init; }

    public static BackendFault WithStatus(StatusCode status, string detail = "") => new() { Status = status, Detail = detail };

    public static BackendFault Delayed(TimeSpan delay) => new() { Delay = delay };

    public static BackendFault Dropped() => new() { DropReply = true };

    /// <summary>
    /// Parses the command-line form: comma-separated parts among a status name ("unavailable"),
    /// "status=NAME", "detail=TEXT", "delay=MILLISECONDS", "drop" and "times=N".
    /// </summary>
    public static BackendFault Parse(string text)
    {
        var fault = new BackendFault();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var key = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            fault = key.ToLowerInvariant() switch
            {
                "drop" => fault with { DropReply = true },
                "delay" => ParseDelay(fault, value),
                "chance" => fault with { Chance = ParseChance(value) },
                "times" => fault with { Times = int.Parse(value, CultureInfo.InvariantCulture) },
                "detail" => fault with { Detail = value },
                "status" => fault with { Status = ParseStatus(value) },
                _ when eq < 0 => fault with { Status = ParseStatus(key) },
                _ => throw new FormatException($"Unknown fault part '{part}'."),
            };
        }
        return fault;
    }

    /// <summary>"MS" waits that long; "MIN-MAX" a random time in that range.</summary>
    private static BackendFault ParseDelay(BackendFault fault, string value)
    {
        var dash = value.IndexOf('-');
        if (dash < 0) return fault with { Delay = TimeSpan.FromMilliseconds(int.Parse(value, CultureInfo.InvariantCulture)) };
        var low = TimeSpan.FromMilliseconds(int.Parse(value[..dash], CultureInfo.InvariantCulture));
        var high = TimeSpan.FromMilliseconds(int.Parse(value[(dash + 1)..], CultureInfo.InvariantCulture));
        if (high < low) throw new FormatException($"The delay range '{value}' ends before it starts.");
        return fault with { Delay = low, DelayUpTo = high };
    }

    private static double ParseChance(string value)
    {
        var chance = double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
        return chance is >= 0 and <= 1 ? chance : throw new FormatException($"A chance is between 0 and 1, not '{value}'.");
    }

    /// <summary>The wait of one call: <see cref="Delay"/>, or a random time up to <see cref="DelayUpTo"/>.</summary>
    public TimeSpan DrawDelay() =>
        DelayUpTo > Delay ? Delay + TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * (DelayUpTo - Delay).TotalMilliseconds) : Delay;

    private static StatusCode ParseStatus(string name) =>
        Enum.TryParse<StatusCode>(name.Replace("_", ""), ignoreCase: true, out var code) && Enum.IsDefined(code)
            ? code
            : throw new FormatException($"Unknown status '{name}'.");

    public override string ToString()
    {
        var parts = new List<string>();
        if (Status is { } status) parts.Add("status=" + status);
        if (Detail.Length > 0) parts.Add("detail=" + Detail);
        if (DelayUpTo > Delay)
            parts.Add("delay=" + ((long)Delay.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + "-" + ((long)DelayUpTo.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
        else if (Delay > TimeSpan.Zero) parts.Add("delay=" + ((long)Delay.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
        if (Chance < 1.0) parts.Add("chance=" + Chance.ToString(CultureInfo.InvariantCulture));
        if (DropReply) parts.Add("drop");
        if (Times is { } times) parts.Add("times=" + times.ToString(CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }
}
