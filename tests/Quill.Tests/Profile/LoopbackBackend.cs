using System.Net;
using System.Net.Sockets;

namespace Quill.Tests.Profile;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with one reply and records the request bodies.</summary>
public sealed class LoopbackBackend : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _reply;
    private readonly List<(string pathAndQuery, string body)> _requests = new();

    public LoopbackBackend(string reply)
    {
        _reply = reply;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<(string pathAndQuery, string body)> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToList();
            }
        }
    }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (var reader = new StreamReader(context.Request.InputStream))
            {
                var body = await reader.ReadToEndAsync();
                lock (_requests)
                {
                    _requests.Add((context.Request.Url!.PathAndQuery, body));
                }
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(_reply);
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }
}
