using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quill.Server.Lobby;

/// <summary>Takes silent players out of their rooms, once a second; empty rooms go with their last player.</summary>
public sealed class LobbySweeper(LobbyService lobby, ILogger<LobbySweeper> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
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
