using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quill.Server.Hosting;

/// <summary>
/// "/": the page that a shared link opens (the game's share link defaults to the backend's address): what Quill is
/// and how to play in this backend's rooms.
/// </summary>
public static class LandingPage
{
    public static void MapLandingPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", async c =>
        {
            // the address comes from the request: encoded, it can only ever be shown
            var address = WebUtility.HtmlEncode($"{c.Request.Scheme}://{c.Request.Host}");
            c.Response.ContentType = "text/html; charset=utf-8";
            c.Response.Headers.CacheControl = "no-store";
            await c.Response.WriteAsync(Html(address), c.RequestAborted);
        });
    }

    public static string Html(string encodedAddress) => $$"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Quill</title>
        <style>body{font-family:sans-serif;background:#FDF4E3;color:#2D2A4A;max-width:36em;margin:3em auto;padding:0 1em}
        h1{font-size:3em;margin-bottom:.2em}code{background:#fff;padding:.2em .4em;border-radius:.3em}</style></head>
        <body><h1>Quill</h1>
        <p>画得快，猜得准！畫得快，猜得準！Draw fast, get guessed first!</p>
        <p>Two everyday things, one picture: draw either with the mouse and race two robots (or up to six friends) to be
        recognised first.</p>
        <p>This is a Quill game backend. To play in its rooms, start Quill with<br><code>--backend {{encodedAddress}}</code></p>
        </body></html>
        """;
}
