using System.Text.RegularExpressions;
using Zarvo.Core;

namespace Sdk.Tests;

/// <summary>
/// Keeps the SDK's log records of one run, as (kind, tag, message), and passes each on to the sink it
/// replaced, so the engine log still has every line. Safe for the pool threads of backend retries.
/// </summary>
internal sealed partial class InMemoryLogSink(ILogSink next) : ILogSink
{
    private readonly List<LogRecord> _records = [];

    public IReadOnlyList<LogRecord> Records
    {
        get
        {
            lock (_records) return [.. _records];
        }
    }

    /// <summary>Error lines and exception entries.</summary>
    public IEnumerable<LogRecord> Errors => Records.Where(r => r.Kind is LogKind.Error or LogKind.Exception);

    /// <summary>The messages of one kind and tag, in order.</summary>
    public IEnumerable<string> Messages(LogKind kind, string tag) => Records.Where(r => r.Kind == kind && r.Tag == tag).Select(r => r.Message);

    /// <summary>How many records say exactly this.</summary>
    public int Count(LogKind kind, string tag, string message) => Records.Count(r => r == new LogRecord(kind, tag, message));

    /// <summary>The warnings as "tag: message", with the thread id of a retry line shown as [#].</summary>
    public List<string> Warnings() =>
        Records.Where(r => r.Kind == LogKind.Warn).Select(r => r.Tag + ": " + ThreadId().Replace(r.Message, "[#]")).ToList();

    public void Write(in LogRecord record)
    {
        lock (_records) _records.Add(record);
        next.Write(record);
    }

    /// <summary>Puts a new sink in front of the current log's and returns it.</summary>
    public static InMemoryLogSink Install()
    {
        var sink = new InMemoryLogSink(Log.Instance.Sink);
        Log.Instance.Sink = sink;
        return sink;
    }

    [GeneratedRegex(@"\[\d+\]")]
    private static partial Regex ThreadId();
}
