using Quill.Desktop.Rendering;
using Quill.Drawing;
using Quill.Engine.Logging;
using Quill.Engine.Tasks;
using Quill.Engine.UI;
using Quill.Round;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Desktop;

/// <summary>
/// Starts the game in the window: the first scene and its start-up sequence, then, with --play, a game as the main
/// menu's play buttons start one (the in-game screen, the matching screen in front of it, the game session).
/// Reports the named moments of a run and the players' scores at the end.
/// </summary>
public static class GameLauncher
{
    public static void Start(DesktopHost host, DesktopOptions options)
    {
        Main.StartupFinished += () =>
        {
            host.Moments.Reach("startup", host.RunTime);
            if (options.Play != null)
            {
                MainThreadQueue.Post(() => StartGame(PlayMode(options.Play), options.Demo));
            }
        };
        DrawView.ResultsDue += () =>
        {
            host.Moments.Reach("results", host.RunTime);
            ReportScores();
        };
        GameBootstrap.CreateFirstScene();
        if (options.Script != null)
        {
            ScriptedActions.Run(options.Script, moment => host.Moments.Reach(moment, host.RunTime));
        }
        var bus = LogicEvent.GetInstance()!;
        bus.AddEventListener(LogicEventId.GameInitialised, (_, _) =>
        {
            host.Moments.Reach("game_init", host.RunTime);
            // the pens' cursors show from the first stroke on, and the game's screen holds pictures it shows only
            // later: their textures are made before the game runs
            for (var i = 0; i < StrokeConfig.GetStokeCount(); i++)
            {
                TextureCache.Warm(StrokeConfig.GetInstance().strokes[i]._obj_writing_stoke);
            }
            TextureCache.WarmScene();
        });
        bus.AddEventListener(LogicEventId.GameStarting, (_, _) => host.Moments.Reach("game_start", host.RunTime));
        bus.AddEventListener(LogicEventId.GameEnded, (_, _) => host.Moments.Reach("game_end", host.RunTime));
        bus.AddEventListener(LogicEventId.DrawRight, (data, _) =>
        {
            host.Moments.Reach("first_right", host.RunTime);
            if (data is UserPlayer)
            {
                // the human player's picture was recognised: it is still on the panel for a moment
                host.Moments.Reach("human_right", host.RunTime);
            }
        });
    }

    public static DrawType PlayMode(string play) => play switch
    {
        "endless" => DrawType.EndLess,
        "level" => DrawType.Level,
        _ => DrawType.LimitTime,
    };

    /// <summary>The dataset test screen on its own: the services it needs, then the screen.</summary>
    public static void StartDrawTest(DesktopHost host, DesktopOptions options)
    {
        UIRoot.EnsureCanvases();
        EscapeKeyRouter.Ensure(UIRoot.EnsureEventSystem().GameObject);
        EscapeKey.Add(EscapeKey.ScreensOrder, () =>
        {
            Engine.Platform.Application.Quit();
            return true;
        });
        Drawing.DrawTest.Launch();
        host.Moments.Reach("draw_test", host.RunTime);
        if (options.Script != null)
        {
            ScriptedActions.Run(options.Script, moment => host.Moments.Reach(moment, host.RunTime));
        }
    }

    public static void StartGame(DrawType type, bool demo)
    {
        GlobalConfig.GetInstance().is_recording_video = demo;
        PrepareFirstRunProfile();
        var views = UIManager.Instance;
        views.OpenView(DrawView.Info, CloseType.All);
        views.OpenView(MatchView.Info, CloseType.None);
        try
        {
            DrawLogic.Instance.Init(type);
        }
        catch (NoDrawableWordException)
        {
            DrawLogic.Instance.End();
            views.OpenView(LoginView.Info, CloseType.All);
            return;
        }
        Develop.Log($"game started: {type}{(demo ? " (demonstration)" : "")}");
    }

    /// <summary>
    /// A first run normally passes the notice and name screens before any game; starting a game directly, give the
    /// new profile what those screens would: a name and the first level.
    /// </summary>
    private static void PrepareFirstRunProfile()
    {
        var user = Profile.UserInfo.Instance;
        if (!user.DataLoaded)
        {
            return;
        }
        if (user.GetInt(Profile.UserAttrib.Level) < 1)
        {
            user.SetInt(Profile.UserAttrib.Level, 1);
        }
        if (string.IsNullOrWhiteSpace(user.UserName))
        {
            user.UserName = Localisation.LanguageConfig.tourist.ToString();
        }
    }

    private static void ReportScores()
    {
        if (!DrawLogic.HasInstance)
        {
            return;
        }
        foreach (var player in DrawLogic.Instance.PlayerMgr.ListPlayers)
        {
            var kind = player is UserPlayer ? "human" : "robot";
            Console.WriteLine($"score: {kind} {player.Name} {player.Score}");
        }
    }
}
