using Grpc.Net.Client;

namespace Velmora3D.LocalBackend.Tests;

/// <summary>A fresh backend on a free loopback port per test, with a channel to it.</summary>
public abstract class BackendTestBase : IAsyncLifetime
{
    protected static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    protected LocalBackendServer Backend { get; private set; } = null!;

    protected GrpcChannel Channel { get; private set; } = null!;

    protected virtual LocalBackendOptions Options => new();

    public async Task InitializeAsync()
    {
        Backend = await LocalBackendServer.StartAsync(Options).WaitAsync(Guard);
        Channel = GrpcChannel.ForAddress(Backend.Address);
    }

    public async Task DisposeAsync()
    {
        Channel.Dispose();
        await Backend.DisposeAsync().AsTask().WaitAsync(Guard);
    }

    protected static DateTime In(TimeSpan span) => DateTime.UtcNow + span;
}
