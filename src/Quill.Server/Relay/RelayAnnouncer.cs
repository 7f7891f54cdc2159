using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quill.Server.Storage;

namespace Quill.Server.Relay;

/// <summary>A relay-only node announces itself in the shared room store, so lobby nodes send battles to it.</summary>
public sealed class RelayAnnouncer(RelayService relay, IRoomStore rooms, BackendOptions options, ILogger<RelayAnnouncer> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var address = options.RelayPublicAddress.Length > 0 ? options.RelayPublicAddress : options.ListenAddress.ToString();
        if (options.RelayPublicAddress.Length == 0 && (options.ListenAddress.Equals(System.Net.IPAddress.Any) || options.ListenAddress.Equals(System.Net.IPAddress.IPv6Any)))
        {
            log.LogWarning("relay-only node listening on every address without --relay-address: lobbies will name it by the address their clients reached");
            address = "";
        }
        using var timer = new PeriodicTimer(options.RelayAnnouncementLifetime / 3);
        try
        {
            do
            {
                try
                {
                    await rooms.PutRelayAsync(new RelayNode(address, relay.EndPoint!.Port, relay.BattleCount), options.RelayAnnouncementLifetime, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "relay announcement failed");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
