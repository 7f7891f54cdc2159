using Microsoft.Extensions.Hosting;
using Quill.Server.Storage;

namespace Quill.Server.Hosting;

/// <summary>Creates the durable store's tables before the server takes its first request.</summary>
public sealed class StoreInitializer(IDurableStore store, IRoomStore rooms) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await store.DisposeAsync();
        await rooms.DisposeAsync();
    }
}
