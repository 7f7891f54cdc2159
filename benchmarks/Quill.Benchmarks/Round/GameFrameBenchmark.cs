using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quill.Drawing;
using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Logging;
using Quill.Engine.Platform;
using Quill.Engine.Resources;
using Quill.Engine.Scene;
using Quill.Engine.Storage;
using Quill.Profile;
using Quill.Round;
using Quill.Shell;

namespace Quill.Benchmarks.Round;

/// <summary>
/// One frame of a running three-player game: the roster's update (two robots replaying sketches, the human player's
/// stroke input), the flows, the timers and the classifier bridge's per-frame step.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    private string _folder = "";

    /// <summary>
    /// "thinned": the robots' replayed points stay within ten units of the last placed one, so none is placed;
    /// "placed": every replayed point is placed on the panel (the line's storage is reserved beforehand).
    /// </summary>
    [Params("thinned", "placed")]
    public string Points { get; set; } = "thinned";

    [GlobalSetup]
    public void Setup() => _folder = StartGame(Points == "placed");

    [GlobalCleanup]
    public void Cleanup()
    {
        if (DrawLogic.HasInstance)
        {
            DrawLogic.Instance.End();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Description = "one frame of a running 3-player game")]
    public void Frame() => FrameLoop.Tick(1f / 60f);

    /// <summary>A fresh world with a time-limited game well into its drawing phase; returns its fixture folder.</summary>
    public static string StartGame(bool placed)
    {
        EngineLog.ConsoleEnabled = false;
        EngineLog.MinimumLevel = LogLevel.Error;
        SingletonCleanUp.CleanUp();
        EngineState.Reset();
        EngineLog.MinimumLevel = LogLevel.Error;
        LogicEvent.Destroy();
        LogicEvent.Create(LogicEventId.Count);
        var folder = Directory.CreateTempSubdirectory("quill-bench-").FullName;
        GameResources.SetRoots(folder, Path.Combine(AppContext.BaseDirectory, "assets"));
        DataPaths.Override(folder);
        Preferences.Unload(folder);
        WriteSketches(folder, placed);
        var host = new HeadlessHost(1f / 60f) { DeviceId = "bench-device" };
        RandomSource.InitState(7);

        var profile = UserInfo.Instance;
        profile.LoadAllInfo(QuillUserData.Instance, UserAttrib.IsPassExame);
        profile.UserName = "Bench";
        profile.SetInt(UserAttrib.Level, 3);
        var config = GlobalConfig.GetInstance();
        config.time_mode_second = 1_000_000;
        config.is_recording_video = false;
        RobertConfigs.Override(new RobertConfigs
        {
            lst_weak_roberts = [new RobertConfig(0, 0)],
            lst_normal_roberts = [new RobertConfig(0, 0)],
            lst_strong_roberts = [new RobertConfig(0, 0)],
            lst_perfect_roberts = [new RobertConfig(0, 0)],
        });
        LogicEvent.Listen(LogicEventId.GameInitialised, (_, _) => BindCards());
        TensorFlow.TensorModel.Init();

        var logic = DrawLogic.Instance;
        logic.Init(DrawType.LimitTime);
        if (!host.RunUntil(() => logic.DrawingState == DrawState.GoingOn
            && logic.PlayerMgr.ListPlayers.All(p => p.State == PlayerState.Drawing), 60 * 30))
        {
            throw new InvalidOperationException("the game did not reach its drawing phase");
        }
        if (placed)
        {
            foreach (var p in logic.PlayerMgr.ListPlayers.OfType<AutoDrawPlayer>())
            {
                var line = p._panel!.GetCurrent();
                var count = line.positionCount;
                line.positionCount = 1 << 20;
                line.positionCount = count;
            }
        }
        // The human player holds the finger still inside the drawing area: the input runs, nothing is sampled.
        var inside = new Vector2(300, 500);
        PointerInput.SetFrame(inside, down: true, pressed: true, released: false);
        host.Step();
        PointerInput.SetFrame(inside, down: true, pressed: false, released: false);
        host.Step(600);
        var robots = logic.PlayerMgr.ListPlayers.OfType<AutoDrawPlayer>().ToList();
        var before = robots.Select(r => r._panel!.PointCount).ToList();
        host.Step(10);
        var grown = robots.Select((r, i) => r._panel!.PointCount - before[i]).ToList();
        if (grown.Any(g => g != (placed ? 10 : 0)))
        {
            throw new InvalidOperationException("the robots are not replaying as set up: " + string.Join(", ", grown));
        }
        return folder;
    }

    private static void BindCards()
    {
        var slot = 0;
        foreach (var player in DrawLogic.Instance.PlayerMgr.ListPlayers)
        {
            var area = player is UserPlayer ? new ScreenRectArea(75, 300, 600, 600) : new ScreenRectArea(40 + 360 * slot++, 40, 300, 220);
            player.SetView(new BenchCard(player, area));
        }
    }

    /// <summary>Every class gets one sketch of one stroke of 65,535 points, all due at once (one per frame).</summary>
    private static void WriteSketches(string folder, bool placed)
    {
        const int points = ushort.MaxValue;
        var bytes = new byte[2 + 2 + 2 + points * 4];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(0), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), points);
        for (var i = 0; i < points; i++)
        {
            var at = 6 + i * 4;
            bytes[at] = (byte)(placed ? (i % 2 == 0 ? 40 : 200) : 100 + i % 5);
            bytes[at + 1] = (byte)(placed ? (i % 2 == 0 ? 40 : 200) : 100 + i % 3);
        }
        var dir = Path.Combine(folder, "ConfigBinary");
        Directory.CreateDirectory(dir);
        foreach (var name in GameResources.LoadConfig<ClassList>(ClassList.English)!.categories)
        {
            File.WriteAllBytes(Path.Combine(dir, name + ".bytes"), bytes);
        }
    }

    /// <summary>The benchmark's player card: a panel and nothing shown.</summary>
    private sealed class BenchCard(BasePlayer player, ScreenRectArea area) : IPlayerCard
    {
        public DrawPanel Panel { get; } = new(() => StrokePool.Instance.Get(player.IndexPen, "stroke", 1), area);

        public void ShowPlayer(BasePlayer p) { }

        public void SetWin(bool win, int score) { }

        public void ShowSkip() { }

        public void ShowDead(bool dead) { }

        public void ShowTop(bool top) { }

        public void PlayStartAni() { }
    }
}
