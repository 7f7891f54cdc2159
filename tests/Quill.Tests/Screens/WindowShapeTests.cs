using Quill.Desktop;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Screens;
using Quill.Shell;

namespace Quill.Tests.Screens;

/// <summary>
/// Every window shape from the smallest window to a 4K screen, portrait and landscape: the game's screen keeps a
/// shape the layouts are made for (bars beside or above it), and on it no control of the screens around the game is
/// off the screen or on top of another.
/// </summary>
public sealed class WindowShapeTests() : TestWorld(WorldPart.Screens)
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 320, 480 }, { 540, 960 }, { 750, 1334 }, { 1080, 2400 }, { 320, 1400 }, { 1536, 2048 },
        { 900, 700 }, { 1200, 700 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 3840, 2160 }, { 800, 800 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_game_screen_fits_the_window_and_keeps_a_portrait_shape(int width, int height)
    {
        var viewport = GameViewport.For(width, height);
        var aspect = (float)viewport.Width / viewport.Height;
        Assert.InRange(aspect, GameViewport.NarrowestAspect - 0.01f, GameViewport.WidestAspect + 0.01f);
        Assert.True(viewport.X >= 0 && viewport.Y >= 0 && viewport.X + viewport.Width <= width && viewport.Y + viewport.Height <= height);
        // centred, and as large as the window allows in one direction
        Assert.True(Math.Abs(viewport.X * 2 + viewport.Width - width) <= 1 && Math.Abs(viewport.Y * 2 + viewport.Height - height) <= 1);
        Assert.True(viewport.Width == width || viewport.Height == height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_control_of_a_screen_is_hidden_or_covered(int width, int height)
    {
        var viewport = GameViewport.For(width, height);
        Screen.SetSize(viewport.Width, viewport.Height);
        try
        {
            Open<LoginView>(LoginView.Info, CloseType.All);
            CheckTop();
            foreach (var info in new[] { SettingView.Info, SkinView.Info, RankView.Info })
            {
                Views.OpenView(info, CloseType.None);
                CheckTop();
                Views.CloseView(CloseType.One);
            }
            Views.OpenView(HelpView.Info, CloseType.One);
            CheckTop();
            Views.OpenView(CreateRoleView.Info, CloseType.All);
            CheckTop();
        }
        finally
        {
            Screen.SetSize(750, 1334);
        }
    }

    private void CheckTop()
    {
        Host.Step();
        var top = Top!;
        var canvas = UISpace.CanvasSize;
        var controls = KeyboardFocus.ControlsOf(top.GameObject);
        Assert.NotEmpty(controls);
        var rects = controls.Select(c => (c, r: c.GetComponent<RectTransform>()!.WorldRect)).ToList();
        foreach (var (c, r) in rects)
        {
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= canvas.X + 0.5f && r.yMax <= canvas.Y + 0.5f,
                $"{top.GameObject.Name}: {Path(c)} at {r} is outside the {canvas} screen");
        }
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                if (IsAncestor(a, b) || IsAncestor(b, a))
                {
                    continue;
                }
                var overlapX = MathF.Min(ra.xMax, rb.xMax) - MathF.Max(ra.xMin, rb.xMin);
                var overlapY = MathF.Min(ra.yMax, rb.yMax) - MathF.Max(ra.yMin, rb.yMin);
                Assert.False(overlapX > 1 && overlapY > 1, $"{top.GameObject.Name}: {Path(a)} {ra} and {Path(b)} {rb} overlap");
            }
        }
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var node = b.Parent; node != null; node = node.Parent)
        {
            if (node == a)
            {
                return true;
            }
        }
        return false;
    }

    private static string Path(SceneObject obj) => obj.Parent == null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;
}
