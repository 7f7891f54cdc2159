using System.Diagnostics;
using System.Text.Json;
using Quill.Tests.Support;

namespace Quill.Tests.Rooms;

/// <summary>
/// One game of a room battle as its own process: a script of the room scripts, its own data folder under the
/// battle's shared folder (where the scripts hand the room number over), the test's backend, English texts.
/// </summary>
public sealed class RoomGame : IDisposable
{
    private readonly Process _process;

    public RoomGame(string script, string shared, string backend, params string[] options)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = shared };
        info.ArgumentList.Add(GameProcess.DesktopDll() ?? throw new InvalidOperationException("build the solution first (Quill.Desktop is missing)"));
        foreach (var o in options)
        {
            info.ArgumentList.Add(o);
        }
        info.ArgumentList.Add("--script");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rooms", "Scripts", script));
        ChildEnvironment.Apply(info);
        info.Environment["QUILL_DATA_DIR"] = Directory.CreateDirectory(Path.Combine(shared, Path.GetFileNameWithoutExtension(script))).FullName;
        info.Environment["QUILL_BACKEND_HOST"] = backend;
        info.Environment["QUILL_LANGUAGE"] = "en";
        _process = Process.Start(info)!;
        var stdout = _process.StandardOutput.ReadToEndAsync();
        var stderr = _process.StandardError.ReadToEndAsync();
        Done = Wait(stdout, stderr);
    }

    /// <summary>The exit code and everything the game wrote, once it ended (-1 after three minutes).</summary>
    public Task<(int exit, string output)> Done { get; }

    private async Task<(int, string)> Wait(Task<string> stdout, Task<string> stderr)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + await stdout + await stderr);
        }
        return (_process.ExitCode, await stdout + await stderr);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }

    public sealed record Player(int id, string name, int score, bool left);

    /// <summary>What a game's "relay-log" wrote: its user id, its packages, the ones it received, every player's score.</summary>
    public sealed record Battle(int user_id, string[] sent, string[] received, Player[] players)
    {
        public static Battle Read(string path) => JsonSerializer.Deserialize<Battle>(File.ReadAllText(path))!;

        public IEnumerable<string> ReceivedFrom(int user) => received.Where(p => BitConverter.ToInt32(Convert.FromHexString(p[..8])) == user);
    }
}
