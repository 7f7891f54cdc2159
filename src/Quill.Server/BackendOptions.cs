using System.Globalization;
using System.Net;
using Quill.Server.Storage;

namespace Quill.Server;

/// <summary>
/// Everything a backend process is started with. The command line (<see cref="Parse"/>) sets the same properties
/// that a game or a test sets in code.
/// </summary>
public sealed class BackendOptions
{
    public const int DefaultLobbyPort = 8080;
    public const int DefaultRelayPort = 8081;

    /// <summary>Where the embedded store ("quill.db"), the configuration text, the manifest and the videos live.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;

    /// <summary>TCP port of the lobby and the channel endpoints; 0 picks a free one.</summary>
    public int LobbyPort { get; set; } = DefaultLobbyPort;

    /// <summary>UDP port of the stroke relay; 0 picks a free one.</summary>
    public int RelayPort { get; set; } = DefaultRelayPort;

    public ServerRoles Roles { get; set; } = ServerRoles.All;

    /// <summary>
    /// The IPv4 address that room replies name for the relay. Empty: the address on which the client reached the
    /// lobby, which is right whenever lobby and relay share a machine and no address translation sits between.
    /// </summary>
    public string RelayPublicAddress { get; set; } = "";

    /// <summary>Where the video manifest and its clips are served from; null: "videos" in the data folder.</summary>
    public string? VideoDirectory { get; set; }

    /// <summary>A PKCS#12 certificate: the lobby then speaks HTTPS only. Its password comes from QUILL_CERT_PASSWORD.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Requests one client address may make per minute; 0 switches the limit off.</summary>
    public int RequestsPerMinute { get; set; } = 1200;

    /// <summary>Largest request body taken, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>A player who neither polls nor plays for this long leaves the room.</summary>
    public TimeSpan PlayerTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How often the lobby takes silent players out of their rooms. Zero: only when asked, for a test that moves the
    /// clock by hand and sweeps after each step, so no sweep on the real clock can come between.
    /// </summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A player of a running battle is silent for the lobby while playing and on the results screen; the relay's
    /// traffic keeps them present, and this long without any sign of them ends their part in the battle.
    /// </summary>
    public TimeSpan BattlePlayerTimeout { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The relay forgets a battle whose devices have sent nothing for this long.</summary>
    public TimeSpan RelayBattleSilence { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Players that must be ready before a room's battle starts.</summary>
    public int MinPlayersToStart { get; set; } = 2;

    /// <summary>
    /// The reply to an anti-cheat report: "0" (nothing), "1" (an ad without reward), "2" (the game quits) or "3"
    /// (the game deletes its whole profile and quits). Only an operator's explicit setting gives "3".
    /// </summary>
    public string AntiCheatReply { get; set; } = "0";

    /// <summary>Write structured (JSON) logs to the console.</summary>
    public bool LogToConsole { get; set; } = true;

    public LogLevelSetting LogLevel { get; set; } = LogLevelSetting.Information;

    /// <summary>The clock of the lobby, the weekly boards and the configuration's date (tests move it).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// An Npgsql connection string: durable data then lives in that PostgreSQL database, shared by every lobby node.
    /// Taken from QUILL_POSTGRES when the command line does not name one (a password on a command line is visible
    /// to every user of the machine).
    /// </summary>
    public string? PostgresConnection { get; set; }

    /// <summary>
    /// A Redis configuration ("host:port[,password=…]"): rooms, battles and relay nodes then live on that Redis
    /// server, so several lobby and relay nodes share them. Taken from QUILL_REDIS when not on the command line.
    /// </summary>
    public string? RedisConfiguration { get; set; }

    /// <summary>The prefix of every Redis key, so that several deployments can share one Redis server.</summary>
    public string RedisKeyPrefix { get; set; } = "quill:";

    /// <summary>How long a relay node's announcement holds; it announces itself again three times within it.</summary>
    public TimeSpan RelayAnnouncementLifetime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Makes the durable store; null: PostgreSQL when <see cref="PostgresConnection"/> is set, else the embedded SQLite file in <see cref="DataDirectory"/>.</summary>
    public Func<BackendOptions, IDurableStore>? DurableStoreFactory { get; set; }

    /// <summary>Makes the room store; null: Redis when <see cref="RedisConfiguration"/> is set, else the in-process memory store.</summary>
    public Func<BackendOptions, IRoomStore>? RoomStoreFactory { get; set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "quill-server");
    }

    public const string HelpText = """
        Quill game backend: the room lobby, the channel endpoints (configuration, login, scores, leaderboards,
        events, anti-cheat report, video manifest) and the UDP stroke relay, with an embedded SQLite store.

        usage: bash scripts/server.sh [options]

          --data DIR             data folder: quill.db, config.txt, videos/ (default $XDG_DATA_HOME/quill-server)
          --listen ADDR          address to listen on (default 127.0.0.1; 0.0.0.0 for the local network)
          --port N               lobby TCP port (default 8080; 0 picks a free one)
          --relay-port N         relay UDP port (default 8081; 0 picks a free one)
          --role all|lobby|relay what this process runs (default all)
          --lobby-only           same as --role lobby
          --relay-only           same as --role relay
          --relay-address IPV4   relay address that room replies name (default: the address the client reached)
          --postgres CONN        keep durable data in PostgreSQL (Npgsql connection string; or QUILL_POSTGRES)
          --redis CONF           keep rooms, battles and relay nodes in Redis (host:port[,password=…]; or QUILL_REDIS)
          --redis-prefix P       prefix of every Redis key (default quill:)
          --relay-lifetime S     seconds a relay node's announcement holds (default 30)
          --videos DIR           where manifest.json and the video files are served from (default videos/ of --data)
          --cert FILE            PKCS#12 certificate: serve HTTPS (password in QUILL_CERT_PASSWORD)
          --rate-limit N         requests per minute per client address (default 1200; 0 = no limit)
          --player-timeout S     seconds after which a silent player leaves a room (default 30)
          --min-players N        ready players needed to start a battle (default 2)
          --anticheat-reply R    reply to anti-cheat reports: 0 nothing, 1 ad, 2 quit, 3 wipe profile (default 0)
          --log-level LEVEL      trace|debug|information|warning|error (default information)
          --quiet                no console log
          --version              print the version and exit
          --help                 this text
        """;

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> naming the option that is wrong.</summary>
    public static BackendOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BackendOptions();
        var password = Environment.GetEnvironmentVariable("QUILL_CERT_PASSWORD");
        if (!string.IsNullOrEmpty(password))
        {
            o.CertificatePassword = password;
        }
        o.PostgresConnection = NonEmpty(Environment.GetEnvironmentVariable("QUILL_POSTGRES"));
        o.RedisConfiguration = NonEmpty(Environment.GetEnvironmentVariable("QUILL_REDIS"));
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--data":
                    o.DataDirectory = Value();
                    break;
                case "--listen":
                    var text = Value();
                    o.ListenAddress = text == "localhost" ? IPAddress.Loopback
                        : IPAddress.TryParse(text, out var address) ? address
                        : throw new ArgumentException($"--listen: \"{text}\" is not an IP address");
                    break;
                case "--port":
                    o.LobbyPort = Port(a, Value());
                    break;
                case "--relay-port":
                    o.RelayPort = Port(a, Value());
                    break;
                case "--role":
                    o.Roles = Value() switch
                    {
                        "all" => ServerRoles.All,
                        "lobby" => ServerRoles.Lobby,
                        "relay" => ServerRoles.Relay,
                        var r => throw new ArgumentException($"--role: \"{r}\" is not all, lobby or relay"),
                    };
                    break;
                case "--lobby-only":
                    o.Roles = ServerRoles.Lobby;
                    break;
                case "--relay-only":
                    o.Roles = ServerRoles.Relay;
                    break;
                case "--relay-address":
                    var relay = Value();
                    if (!IPAddress.TryParse(relay, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                    {
                        throw new ArgumentException($"--relay-address: \"{relay}\" is not an IPv4 address");
                    }
                    o.RelayPublicAddress = ip.ToString();
                    break;
                case "--postgres":
                    o.PostgresConnection = Value();
                    break;
                case "--redis":
                    o.RedisConfiguration = Value();
                    break;
                case "--redis-prefix":
                    o.RedisKeyPrefix = Value();
                    break;
                case "--relay-lifetime":
                    o.RelayAnnouncementLifetime = TimeSpan.FromSeconds(Number(a, Value(), 1, 3600));
                    break;
                case "--videos":
                    o.VideoDirectory = Value();
                    break;
                case "--cert":
                    o.CertificatePath = Value();
                    break;
                case "--rate-limit":
                    o.RequestsPerMinute = Number(a, Value(), 0, int.MaxValue);
                    break;
                case "--player-timeout":
                    o.PlayerTimeout = TimeSpan.FromSeconds(Number(a, Value(), 1, 86400));
                    break;
                case "--min-players":
                    o.MinPlayersToStart = Number(a, Value(), 1, 6);
                    break;
                case "--anticheat-reply":
                    var reply = Value();
                    o.AntiCheatReply = reply is "0" or "1" or "2" or "3"
                        ? reply
                        : throw new ArgumentException($"--anticheat-reply: \"{reply}\" is not 0, 1, 2 or 3");
                    break;
                case "--log-level":
                    var level = Value();
                    o.LogLevel = Enum.TryParse<LogLevelSetting>(level, ignoreCase: true, out var l)
                        ? l
                        : throw new ArgumentException($"--log-level: \"{level}\" is not a log level");
                    break;
                case "--quiet":
                    o.LogToConsole = false;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{a}\" (--help lists them)");
            }
        }
        return o;
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    private static int Port(string option, string text) => Number(option, text, 0, 65535);

    private static int Number(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new ArgumentException($"{option}: \"{text}\" is not a whole number from {min} to {max}");
        }
        return n;
    }
}
