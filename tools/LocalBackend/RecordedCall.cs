using Google.Protobuf;

namespace Velmora3D.LocalBackend;

/// <summary>One call as it arrived, with the fault that was applied to it, if any.</summary>
public sealed record RecordedCall(string Method, DateTimeOffset ReceivedAt, IMessage Request, BackendFault? Fault)
{
    public T RequestAs<T>() where T : IMessage => (T)Request;
}
