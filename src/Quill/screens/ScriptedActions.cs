using System.Globalization;
using Quill.Engine.Hosting;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Scene;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Monetisation;
using Quill.Profile;
using Quill.Round;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>
/// Plays a small script of player actions against the running game, for scripted runs of the window (screenshots
/// of every screen) and for whole-game tests. One command per line; "#" starts a comment:
/// <code>
/// wait UI_LogIn [seconds]      wait until that view is the top view (default 30 s)
/// click UI_LogIn/Integrated/mode/time   a click on the object at that path (from the canvases)
/// type UI_CreateRole/Integrated/all/event/Image Ada   set an input field's text
/// alert ok|cancel              answer the alert on screen
/// sleep 1.5                    wait seconds of game time (real_sleep: of real time, which runs on in a pause or an ad)
/// key escape                   a press of a key (Escape, Enter, Tab, Space, Up, Down, Left, Right)
/// focus lost|back              the window loses or regains the focus
/// type UI_SearchRoom/card/field @FILE   type the text another run wrote into FILE (waits for it)
/// room-number FILE             write the number of the room this run is in
/// wait-file FILE               wait until another run wrote FILE
/// battle 20                    room battles (and time races) last that many seconds
/// relay-log FILE               write this battle's relayed packages and scores as JSON
/// moment menu                  report a named moment (screenshots are taken at moments)
/// demo on|off                  the human player draws by itself
/// expect gold >= 10 | expect owned 1 | expect top UI_Skin | expect pen 1 | expect field PATH text | expect muted sound|music | expect alert
///   | expect clipboard (holds the share link) | expect revives 2
/// mark gold | expect gained 3 5  coins won since the mark, within the bounds
/// wait video [seconds]         wait until the main menu's promotion slot plays a video
/// ad wait|watch|skip|close-any  wait for a house ad; let it run to its end and close it; close it as soon as it
///                              may be; close one if it shows within 3 s (real time: the game's time stands still)
/// keys xxxx{BS}{ENTER}         real key presses through the window system, all within one frame ({BS} {ENTER}
///                              {ESC} {TAB} {SPACE} name keys; where the window backend offers it)
/// close                        the window system asks the window to close, as the window's close button does
/// quit                         end the run
/// </code>
/// Comment lines say what the commands below them are for, and a command may end with its own " # note"; a failing
/// command ends the script with "script failed: FILE:LINE "command" (what it is for): what went wrong" on the
/// console, and a finished one prints "script: ok".
/// </summary>
public sealed class ScriptedActions : Component
{
    private List<ScriptStep> _steps = new();
    private Action<string>? _moment;

    /// <summary>Null while running; then true when every command passed.</summary>
    public bool? Passed { get; private set; }

    public string? Failure { get; private set; }

    public static event Action<bool>? Finished;

    /// <summary>Starts the script file; <paramref name="reachMoment"/> hears every "moment" (and "script_done" at the end).</summary>
    public static ScriptedActions Run(string scriptPath, Action<string>? reachMoment = null) =>
        RunText(File.ReadAllText(scriptPath), reachMoment, Path.GetFileName(scriptPath));

    /// <summary>Starts a script text; <paramref name="source"/> names it in failures.</summary>
    public static ScriptedActions RunText(string script, Action<string>? reachMoment = null, string source = "script")
    {
        var obj = new SceneObject("ScriptedActions");
        obj.MarkSurvivesSceneChange();
        var player = obj.AddComponent<ScriptedActions>();
        player._steps = ScriptStep.Parse(script, source);
        player._moment = reachMoment;
        player.StartTask(player.Play);
        return player;
    }

    private async Task Play(CancellationToken token)
    {
        ScriptStep? current = null;
        try
        {
            foreach (var step in _steps)
            {
                current = step;
                Console.WriteLine("script: " + step.Command);
                if (!await Step(step.Command, token))
                {
                    break;
                }
            }
            Passed = true;
            Console.WriteLine("script: ok");
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            Passed = false;
            Failure = $"{current}: {e.Message}";
            Console.WriteLine("script failed: " + Failure);
            Develop.Error("script failed: " + Failure);
        }
        _moment?.Invoke("script_done");
        Finished?.Invoke(Passed == true);
    }

    private async Task<bool> Step(string line, CancellationToken token)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        var arg = parts.Length > 1 ? parts[1] : "";
        switch (parts[0])
        {
            case "wait" when arg == "video":
                {
                    var seconds = parts.Length > 2 ? float.Parse(parts[2], CultureInfo.InvariantCulture) : 30f;
                    await WaitReal(VideoPlays, seconds, "no promotion video played in the main menu", token);
                    return true;
                }
            case "ad":
                await Ad(arg, token);
                return true;
            case "mark":
                _mark_gold = UserInfo.Instance.GetInt(UserAttrib.Gold);
                return true;
            case "wait":
                {
                    var seconds = parts.Length > 2 ? float.Parse(parts[2], CultureInfo.InvariantCulture) : 30f;
                    var deadline = Quill.Engine.Core.Time.RealTime + seconds;
                    await FrameTasks.Until(() => TopPath() == arg || Quill.Engine.Core.Time.RealTime > deadline, token);
                    if (TopPath() != arg)
                    {
                        throw new InvalidOperationException($"{arg} did not open within {seconds} s (top view: {TopPath() ?? "none"})");
                    }
                    await FrameTasks.NextFrame(token);
                    return true;
                }
            case "click":
                Click(Require(arg));
                await FrameTasks.NextFrame(token);
                return true;
            case "type":
                {
                    var field = Require(arg).GetComponent<InputField>() ?? throw new InvalidOperationException(arg + " is not an input field");
                    var value = parts.Length > 2 ? parts[2] : "";
                    if (value.StartsWith('@'))
                    {
                        value = await ReadWhenWritten(value[1..], token);
                    }
                    field.text = value;
                    await FrameTasks.NextFrame(token);
                    return true;
                }
            case "alert":
                {
                    var dialog = AlertDialog.Current;
                    if (!dialog.IsShowing)
                    {
                        throw new InvalidOperationException("no alert is on screen");
                    }
                    if (arg == "cancel")
                    {
                        dialog.Cancel();
                    }
                    else
                    {
                        dialog.Accept();
                    }
                    await FrameTasks.NextFrame(token);
                    return true;
                }
            case "key":
                KeyInput.PressNextFrame(Enum.Parse<Key>(arg, ignoreCase: true));
                await FrameTasks.NextFrame(token);
                await FrameTasks.NextFrame(token);
                return true;
            case "focus":
                Application.NotifyPaused(arg == "lost");
                await FrameTasks.NextFrame(token);
                return true;
            case "real_sleep":
                await FrameTasks.RealSeconds(float.Parse(arg, CultureInfo.InvariantCulture), token);
                return true;
            case "sleep":
                await FrameTasks.Seconds(float.Parse(arg, CultureInfo.InvariantCulture), token);
                return true;
            case "moment":
                _moment?.Invoke(arg);
                return true;
            case "demo":
                GlobalConfig.GetInstance().is_recording_video = arg == "on";
                return true;
            case "expect":
                Expect(line[(line.IndexOf(' ') + 1)..].Trim());
                return true;
            case "room-number":
                {
                    var deadline = Quill.Engine.Core.Time.RealTime + 30;
                    await FrameTasks.Until(() => Rooms.LobbyController.Instance.HasRoom || Quill.Engine.Core.Time.RealTime > deadline, token);
                    var room = Rooms.LobbyController.Instance.RoomId;
                    if (room == 0)
                    {
                        throw new InvalidOperationException("not in a room");
                    }
                    File.WriteAllText(arg + ".part", room.ToString(CultureInfo.InvariantCulture));
                    File.Move(arg + ".part", arg, overwrite: true);
                    return true;
                }
            case "wait-file":
                await ReadWhenWritten(arg, token);
                return true;
            case "battle":
                GlobalConfig.GetInstance().time_mode_second = int.Parse(arg, CultureInfo.InvariantCulture);
                return true;
            case "relay-log":
                File.WriteAllText(arg, Rooms.RoomBattle.DescribeBattle());
                return true;
            case "keys":
                {
                    var driver = GameHost.Current.WindowDriver ?? throw new InvalidOperationException("this window cannot press real keys");
                    driver.SendKeys(KeyNames(line[(line.IndexOf(' ') + 1)..].Trim()));
                    for (var i = 0; i < 3; i++)
                    {
                        await FrameTasks.NextFrame(token);
                    }
                    return true;
                }
            case "close":
                (GameHost.Current.WindowDriver ?? throw new InvalidOperationException("this window cannot be asked to close")).RequestClose();
                await FrameTasks.NextFrame(token);
                return true;
            case "quit":
                return false;
            default:
                throw new InvalidOperationException("unknown command " + parts[0]);
        }
    }

    private static int _mark_gold;

    private static bool VideoPlays() =>
        LoginView.Instance is { video: { } slot } && slot.GameObject.ActiveInHierarchy && VideoPlayerController.HasInstance &&
        VideoPlayerController.Instance.Player is { IsPrepared: true };

    private static async Task WaitReal(Func<bool> condition, float seconds, string failure, CancellationToken token)
    {
        var deadline = Quill.Engine.Core.Time.RealTime + seconds;
        await FrameTasks.Until(() => condition() || Quill.Engine.Core.Time.RealTime > deadline, token);
        if (!condition())
        {
            throw new InvalidOperationException(failure + $" within {seconds} s");
        }
    }

    private static async Task Ad(string what, CancellationToken token)
    {
        if (what == "close-any")
        {
            var deadline = Quill.Engine.Core.Time.RealTime + 3f;
            await FrameTasks.Until(() => HouseAdView.IsShowing || Quill.Engine.Core.Time.RealTime > deadline, token);
            if (!HouseAdView.IsShowing)
            {
                return;
            }
            what = "skip";
        }
        await WaitReal(() => HouseAdView.IsShowing, 10f, "no house ad showed", token);
        if (what == "wait")
        {
            return;
        }
        var ad = HouseAdView.Current;
        if (what == "watch")
        {
            await WaitReal(() => ad.Completed, 60f, "the house ad did not run to its end", token);
        }
        await WaitReal(() => ad.CanClose, 60f, "the house ad could not be closed", token);
        Click(ad._close!);
        await FrameTasks.NextFrame(token);
    }

    /// <summary>The trimmed text of a file another run writes, once it exists (at most 60 s).</summary>
    private static async Task<string> ReadWhenWritten(string path, CancellationToken token)
    {
        var deadline = Quill.Engine.Core.Time.RealTime + 60;
        await FrameTasks.Until(() => File.Exists(path) || Quill.Engine.Core.Time.RealTime > deadline, token);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : throw new InvalidOperationException(path + " was not written");
    }

    private static List<string> KeyNames(string keys)
    {
        var names = new List<string>();
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i] == '{' && keys.IndexOf('}', i) is var end and > 0)
            {
                names.Add(keys[(i + 1)..end] switch
                {
                    "BS" => "BackSpace",
                    "ENTER" => "Return",
                    "ESC" => "Escape",
                    "TAB" => "Tab",
                    "SPACE" => "space",
                    var other => throw new InvalidOperationException("unknown key {" + other + "}"),
                });
                i = end;
            }
            else
            {
                names.Add(keys[i].ToString());
            }
        }
        return names;
    }

    private static string? TopPath() => UIManager.HasInstance && UIManager.Instance.Top is { } top ? top.GameObject.Name : null;

    private static SceneObject Require(string path)
    {
        foreach (var canvas in new[] { DebugGui.CanvasName, AlertDialog.CanvasName, UIRoot.CanvasName, UIRoot.MainCanvasName })
        {
            var obj = SceneObject.FindByPath("/" + canvas + "/" + path);
            if (obj != null)
            {
                if (!obj.ActiveInHierarchy)
                {
                    throw new InvalidOperationException(path + " is not shown");
                }
                return obj;
            }
        }
        throw new InvalidOperationException("no object " + path);
    }

    /// <summary>A click as the pointer gives it: to the nearest object of the chain that handles clicks.</summary>
    private static void Click(SceneObject obj)
    {
        var target = PointerDispatch.FindHandler(obj, PointerEventKind.Click) ?? throw new InvalidOperationException(obj.Name + " does not take clicks");
        PointerDispatch.Send(target, PointerEventKind.Click, new PointerEventData());
    }

    private static void Expect(string what)
    {
        var parts = what.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var info = UserInfo.Instance;
        bool ok = parts[0] switch
        {
            "gold" when parts.Length == 3 => Compare(info.GetInt(UserAttrib.Gold), parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture)),
            "owned" => QuillUserData.Instance.OwnItem(int.Parse(parts[1], CultureInfo.InvariantCulture)),
            "pen" => info.GetInt(UserAttrib.StokeIndex) == int.Parse(parts[1], CultureInfo.InvariantCulture),
            "top" => TopPath() == parts[1],
            "name" => info.UserName == string.Join(' ', parts.Skip(1)),
            "revives" => UserPlayer.Instance?.RemainBornCount == int.Parse(parts[1], CultureInfo.InvariantCulture),
            "clipboard" => GameHost.Current.Clipboard.Paste() is { Length: > 0 } text && text == Quill.Services.Config.Instance?.GetConfig("shared_url"),
            "gained" => info.GetInt(UserAttrib.Gold) - _mark_gold is var gain && gain >= int.Parse(parts[1], CultureInfo.InvariantCulture) && gain <= int.Parse(parts[2], CultureInfo.InvariantCulture),
            "muted" when parts.Length == 2 => info.GetBool(parts[1] == "music" ? UserAttrib.MuteMusic : UserAttrib.MuteSound),
            "alert" => AlertDialog.Exists && AlertDialog.Current.IsShowing,
            "field" when parts.Length >= 2 => FieldText(parts[1]) == string.Join(' ', parts.Skip(2)),
            _ => throw new InvalidOperationException("unknown expectation " + what),
        };
        if (!ok)
        {
            throw new InvalidOperationException($"expected {what} (field {(parts is ["field", var f, ..] ? FieldText(f) : "-")}, gold {info.GetInt(UserAttrib.Gold)}, pen {info.GetInt(UserAttrib.StokeIndex)}, top {TopPath()})");
        }
    }

    private static string FieldText(string path) =>
        (Require(path).GetComponent<InputField>() ?? throw new InvalidOperationException(path + " is not an input field")).text;

    private static bool Compare(int value, string op, int other) => op switch
    {
        ">=" => value >= other,
        "<=" => value <= other,
        "==" => value == other,
        ">" => value > other,
        "<" => value < other,
        _ => throw new InvalidOperationException("unknown comparison " + op),
    };

    /// <summary>Quits the application once the script has finished (scripted window runs).</summary>
    public static void QuitWhenFinished() => Finished += _ => Application.Quit();
}
