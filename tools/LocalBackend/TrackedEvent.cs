using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Zarvo.Proto;

namespace Velmora3D.LocalBackend;

/// <summary>One event the tracker took, with the call that carried it.</summary>
public sealed record TrackedEvent(DateTimeOffset ReceivedAt, string Method, Event Event)
{
    /// <summary>One line of the event file: time, method and the event in protobuf's JSON form.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", ReceivedAt.UtcDateTime.ToString("O"));
            writer.WriteString("method", Method);
            writer.WritePropertyName("event");
            writer.WriteRawValue(JsonFormatter.Default.Format(Event));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
