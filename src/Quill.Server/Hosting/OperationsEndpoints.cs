using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quill.Server.Relay;
using Quill.Server.Storage;

namespace Quill.Server.Hosting;

/// <summary>"/health" (200 "ok" while the stores answer) and "/metrics" (the counters as JSON).</summary>
public static class OperationsEndpoints
{
    /// <summary>Set on every health reply, so a game can tell this backend from another program on the port.</summary>
    public const string BackendHeader = "X-Quill-Backend";

    public static void MapOperations(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", async c =>
        {
            try
            {
                await c.RequestServices.GetRequiredService<IRoomStore>().CountRoomsAsync(c.RequestAborted);
                await c.RequestServices.GetRequiredService<IDurableStore>().UserExistsAsync(0, c.RequestAborted);
                c.Response.Headers[BackendHeader] = "1";
                await c.Response.WriteAsync("ok", c.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                c.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await c.Response.WriteAsync("unhealthy: " + e.GetType().Name, c.RequestAborted);
            }
        });
        app.MapGet("/metrics", async c =>
        {
            var counters = c.RequestServices.GetRequiredService<ServerCounters>();
            var rooms = c.RequestServices.GetRequiredService<IRoomStore>();
            var relay = c.RequestServices.GetService<RelayService>();
            c.Response.ContentType = "application/json; charset=utf-8";
            await using var w = new Utf8JsonWriter(c.Response.BodyWriter);
            w.WriteStartObject();
            w.WriteString("version", ServerVersion.Text);
            w.WriteNumber("rooms", await rooms.CountRoomsAsync(c.RequestAborted));
            w.WriteNumber("battles", await rooms.CountBattlesAsync(c.RequestAborted));
            w.WriteNumber("relay_battles", relay?.BattleCount ?? 0);
            w.WriteNumber("rooms_created", counters.RoomsCreatedTotal);
            w.WriteNumber("battles_started", counters.BattlesStartedTotal);
            w.WriteNumber("datagrams_in", counters.DatagramsInTotal);
            w.WriteNumber("datagrams_out", counters.DatagramsOutTotal);
            w.WriteNumber("datagrams_dropped", counters.DatagramsDroppedTotal);
            w.WriteNumber("datagrams_forwarded", counters.DatagramsForwardedTotal);
            w.WriteStartObject("requests");
            foreach (var (name, n) in counters.Requests)
            {
                w.WriteNumber(name, n);
            }
            w.WriteEndObject();
            w.WriteEndObject();
            await w.FlushAsync(c.RequestAborted);
        });
    }
}
