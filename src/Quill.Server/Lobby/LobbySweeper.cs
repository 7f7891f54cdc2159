using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quill.Server.Lobby;

/// <summary>Takes silent players out of their rooms, once a second; empty rooms go with their last player.</summary>
public sealed class LobbySweeper(LobbyService lobby, BackendOptions options, ILogger<LobbySweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.SweepInterval <= TimeSpan.Zero)
        {
            return;
        }
        using var timer = new PeriodicTimer(options.SweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await lobby.SweepAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "lobby sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
