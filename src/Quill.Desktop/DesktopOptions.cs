using System.Globalization;

namespace Quill.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    public const int MinSide = 100;

    /// <summary>The largest window side: beyond it X servers and drivers refuse the window or its frame buffer.</summary>
    public const int MaxSide = 8192;

    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>"time", "endless" or "level": start a game at once, as the menu's play buttons (or the console) do.</summary>
    public string? Play { get; private set; }

    /// <summary>Demonstration mode: the human player's panel draws by itself.</summary>
    public bool Demo { get; private set; }

    /// <summary>A template to show on the main canvas (layout previews).</summary>
    public string? Template { get; private set; }

    /// <summary>End the run after this many seconds.</summary>
    public float? RunSeconds { get; private set; }

    /// <summary>End the run when this moment is reached (e.g. "game_end").</summary>
    public string? Until { get; private set; }

    /// <summary>When to take screenshots: seconds since the start ("2.5") or moment names ("game_start+1").</summary>
    public List<string> Shots { get; } = new();

    public string ShotFolder { get; private set; } = "screenshots";

    /// <summary>Where to write the frame-time figures (JSON).</summary>
    public string? StatsFile { get; private set; }

    /// <summary>Render the pens' shop icons and cursors into this folder and exit.</summary>
    public string? PenPictures { get; private set; }

    public bool NoAudio { get; private set; }

    /// <summary>A file of scripted player actions (click, type, wait ...) played after start-up.</summary>
    public string? Script { get; private set; }

    /// <summary>Without multisampling (faster on software rendering; edges less smooth).</summary>
    public bool NoMsaa { get; private set; }

    /// <summary>Redraw the whole interface every frame instead of keeping its base layer.</summary>
    public bool NoCache { get; private set; }

    /// <summary>The backend named by --backend: a host name, an http(s)://host:port address, or "none".</summary>
    public string? Backend { get; private set; }

    /// <summary>--host-lan: the game's own backend listens on the local network, so friends can join its rooms.</summary>
    public bool HostLan { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Open the dataset test screen instead of the game.</summary>
    public bool DrawTest { get; private set; }

    public const string Usage = """
        Quill — a drawing race against two robots.

        Usage: Quill.Desktop [options]
          --play time|endless|level  start a game at once (level: the level mode, one prompt per level)
          --draw-test             open the dataset test screen instead of the game
          --demo                  demonstration mode: the player's panel draws by itself
          --size WxH              window size in pixels (default 540x960)
          --run-seconds S         quit after S seconds
          --until MOMENT          quit when MOMENT is reached (first_frame, startup, game_init, game_start, first_right,
                                  human_right, game_end, results)
          --shot WHEN             take a screenshot at WHEN: seconds ("3.5") or MOMENT[+seconds]; repeatable,
                                  or a comma-separated list
          --shots-dir DIR         where screenshots go (default ./screenshots)
          --stats FILE            write frame-time and allocation figures as JSON
          --template NAME         show a user-interface template on the main canvas
          --pen-pictures DIR      draw the pens' shop icons and cursors into DIR and exit
          --no-audio              do not open the sound device
          --script FILE           play scripted player actions (click, type, wait ...) from FILE
          --language zh-CN|zh-TW|en  interface language (default: the desktop's; also QUILL_LANGUAGE)
          --headless              no window: run the start-up sequence and report its steps (with --script FILE: play the whole script)
          --version               print the version and exit
          --no-msaa               no multisampling (always so on a software renderer, as under Xvfb)
          --no-cache              redraw the whole interface and every stroke every frame (for comparisons)
          --backend HOST|URL|own|none  the game backend (default: one already running on this machine, else the
                                  game starts its own on loopback; own: always the game's own, on free ports);
                                  also QUILL_BACKEND_HOST
          --host-lan              the game's own backend listens on the local network and prints its address for
                                  friends (--backend ADDRESS on their machines); also QUILL_HOST_LAN=1
        """;

    /// <summary>
    /// What keeps the files and folders named on the command line from being used (a script that is not there, a
    /// screenshot folder that cannot be written), or null.
    /// </summary>
    public string? FileProblem()
    {
        if (Script != null && !File.Exists(Script))
        {
            return $"--script: there is no file {Path.GetFullPath(Script)}";
        }
        if (Shots.Count > 0 && WritableFolderProblem(ShotFolder) is { } shots)
        {
            return "--shots-dir: " + shots;
        }
        if (StatsFile != null && WritableFolderProblem(Path.GetDirectoryName(Path.GetFullPath(StatsFile))!) is { } stats)
        {
            return "--stats: " + stats;
        }
        if (PenPictures != null && WritableFolderProblem(PenPictures) is { } pens)
        {
            return "--pen-pictures: " + pens;
        }
        return null;
    }

    private static string? WritableFolderProblem(string folder)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the folder {full} cannot be written ({e.Message})";
        }
    }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--play":
                    o.Play = Next();
                    if (o.Play is not ("time" or "endless" or "level"))
                    {
                        throw new ArgumentException("--play takes time, endless or level");
                    }
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--size":
                    {
                        var parts = Next().Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) ||
                            w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                        {
                            throw new ArgumentException($"--size takes WIDTHxHEIGHT, from {MinSide}x{MinSide} to {MaxSide}x{MaxSide}");
                        }
                        o.Width = w;
                        o.Height = h;
                        break;
                    }
                case "--run-seconds":
                    o.RunSeconds = float.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--until":
                    o.Until = Next();
                    break;
                case "--shot":
                    o.Shots.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    break;
                case "--shots-dir":
                    o.ShotFolder = Next();
                    break;
                case "--stats":
                    o.StatsFile = Next();
                    break;
                case "--template":
                    o.Template = Next();
                    break;
                case "--pen-pictures":
                    o.PenPictures = Next();
                    break;
                case "--no-audio":
                    o.NoAudio = true;
                    break;
                case "--script":
                    o.Script = Next();
                    break;
                case "--no-msaa":
                    o.NoMsaa = true;
                    break;
                case "--draw-test":
                    o.DrawTest = true;
                    break;
                case "--no-cache":
                    o.NoCache = true;
                    break;
                case "--backend":
                    o.Backend = Next();
                    break;
                case "--host-lan":
                    o.HostLan = true;
                    break;
                case "-h" or "--help":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }
}
