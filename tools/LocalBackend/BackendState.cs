using System.Text;
using System.Text.Json;
using Google.Protobuf;

namespace Velmora3D.LocalBackend;

/// <summary>The mutable heart of a running backend: answers, faults and the call record. Safe across request threads.</summary>
internal sealed class BackendState
{
    // A byte-order mark would make line 1 of the call log unreadable as JSON.
    private static readonly UTF8Encoding PlainUtf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private readonly List<RecordedCall> _calls = [];
    private readonly Dictionary<string, (BackendFault Fault, int? Left)> _faults = new(StringComparer.Ordinal);
    private readonly List<(string Method, int Count, TaskCompletionSource<RecordedCall> Done)> _waiters = [];
    private readonly string? _callLogPath;
    private readonly string? _eventLogPath;
    private readonly List<TrackedEvent> _events = [];
    private BackendAnswers _answers;

    public BackendState(BackendAnswers answers, string? callLogPath, string? eventLogPath = null)
    {
        _answers = answers;
        _callLogPath = callLogPath;
        _eventLogPath = eventLogPath;
    }

    /// <summary>Every event the tracker took (in calls it answered), in arrival order, duplicates included.</summary>
    public IReadOnlyList<TrackedEvent> TrackedEvents
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    /// <summary>Records the events of a Track or TrackAll call that is being answered.</summary>
    public void RecordEvents(string method, IReadOnlyList<Zarvo.Proto.Event> events)
    {
        var now = DateTimeOffset.UtcNow;
        lock (_gate)
        {
            var lines = _eventLogPath is null ? null : new StringBuilder();
            foreach (var e in events)
            {
                var tracked = new TrackedEvent(now, method, e);
                _events.Add(tracked);
                lines?.Append(tracked.ToJsonLine());
            }
            if (lines is { Length: > 0 }) File.AppendAllText(_eventLogPath!, lines.ToString(), PlainUtf8);
        }
    }

    public event Action<RecordedCall>? CallReceived;

    /// <summary>Cancelled when the server stops, so withheld replies do not hold up the shutdown.</summary>
    public CancellationTokenSource Stopping { get; } = new();

    public BackendAnswers Answers
    {
        get => Volatile.Read(ref _answers);
        set => Volatile.Write(ref _answers, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public IReadOnlyList<RecordedCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public void SetFault(string method, BackendFault? fault)
    {
        var path = BackendMethods.Resolve(method);
        lock (_gate)
        {
            if (fault is null) _faults.Remove(path);
            else _faults[path] = (fault, fault.Times);
        }
    }

    public void ClearFaults()
    {
        lock (_gate) _faults.Clear();
    }

    public void ClearCalls()
    {
        lock (_gate)
        {
            _calls.Clear();
            _events.Clear();
        }
    }

    /// <summary>Records the call and takes the fault it meets, counting down a limited fault.</summary>
    public RecordedCall Record(string method, IMessage request)
    {
        RecordedCall call;
        List<TaskCompletionSource<RecordedCall>> released = [];
        lock (_gate)
        {
            BackendFault? fault = null;
            if (_faults.TryGetValue(method, out var entry) && (entry.Fault.Chance >= 1.0 || Random.Shared.NextDouble() < entry.Fault.Chance))
            {
                fault = entry.Fault;
                if (entry.Left is { } left)
                {
                    if (left <= 1) _faults.Remove(method);
                    else _faults[method] = (entry.Fault, left - 1);
                }
            }
            call = new RecordedCall(method, DateTimeOffset.UtcNow, request, fault);
            _calls.Add(call);
            var seen = _calls.Count(c => c.Method == method);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Method == method && seen >= _waiters[i].Count)
                {
                    released.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
            if (_callLogPath is not null) File.AppendAllText(_callLogPath, ToJsonLine(call), PlainUtf8);
        }
        foreach (var done in released) done.TrySetResult(call);
        CallReceived?.Invoke(call);
        return call;
    }

    public Task<RecordedCall> WaitForCallAsync(string method, int count, CancellationToken cancellationToken)
    {
        var path = BackendMethods.Resolve(method);
        lock (_gate)
        {
            var matching = _calls.Where(c => c.Method == path).ToArray();
            if (matching.Length >= count) return Task.FromResult(matching[count - 1]);
            var done = new TaskCompletionSource<RecordedCall>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((path, count, done));
            return done.Task.WaitAsync(cancellationToken);
        }
    }

    private static string ToJsonLine(RecordedCall call)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", call.ReceivedAt.UtcDateTime.ToString("O"));
            writer.WriteString("method", call.Method);
            writer.WriteNumber("bytes", call.Request.CalculateSize());
            writer.WritePropertyName("request");
            writer.WriteRawValue(JsonFormatter.Default.Format(call.Request));
            if (call.Fault is not null) writer.WriteString("fault", call.Fault.ToString());
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
