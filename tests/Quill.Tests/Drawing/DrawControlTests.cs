using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Audio;
using Quill.Engine.Input;
using Quill.Shell;
using Quill.Shell.Audio;
using TensorFlow;

namespace Quill.Tests.Drawing;

public sealed class DrawControlTests : TestWorld
{
    private readonly ScriptedClassifier _plugin = new();
    private readonly DrawPanel _panel;
    private readonly DrawControl _control;

    public DrawControlTests() : base(WorldPart.Round)
    {
        Host.SetService<ITensorRunPlugin>(_plugin);
        _panel = new DrawPanel(() => StrokePool.Instance.Get(0, "stroke", 1), new ScreenRectArea(100, 100, 400, 400));
        _control = new DrawControl(_panel, 0);
    }

    private void Frame(float x, float y, bool down, bool pressed = false, bool released = false)
    {
        PointerInput.SetFrame(new Vector2(x, y), down, pressed, released);
        _control.OnUpdate();
    }

    private void WaitForCalls(int count) =>
        Assert.True(Host.RunUntil(() => _plugin.Calls.Count >= count, maxFrames: 2));

    [Fact]
    public void A_point_is_sampled_only_after_a_move_of_more_than_one_pixel()
    {
        Frame(200, 200, down: true, pressed: true);
        Frame(200, 200, down: true);
        Frame(201, 201, down: true);
        Assert.Equal(1, _panel.PointCount);
        Frame(201, 202.5f, down: true);
        Assert.Equal(2, _panel.PointCount);
        Frame(203, 202.5f, down: true);
        Assert.Equal(3, _panel.PointCount);
        Assert.True(_control.WritingObject!.ActiveSelf);
    }

    [Fact]
    public void A_press_outside_the_area_is_ignored_entirely()
    {
        Frame(50, 50, down: true, pressed: true);
        Frame(200, 200, down: true);
        Frame(250, 250, down: true, released: false);
        Frame(250, 250, down: false, released: true);
        Assert.Equal(0, _panel.PointCount);
        Assert.Empty(_panel.Lines);
    }

    [Fact]
    public void A_stroke_that_leaves_and_comes_back_stays_one_stroke_and_is_classified_on_release()
    {
        Frame(200, 200, down: true, pressed: true);
        Frame(300, 200, down: true);
        Frame(700, 200, down: true);
        Frame(400, 300, down: true);
        Frame(400, 300, down: false, released: true);

        Assert.Single(_panel.Lines);
        Assert.Equal(3, _panel.PointCount);
        WaitForCalls(1);
        Assert.Equal(6, _plugin.Calls[0].Size);
        Assert.False(_control.IsButtonDown);
        Assert.False(_control.WritingObject!.ActiveSelf);
    }

    /// <summary>A device that records what its voices start and stop, as "play NAME" (looped: "loop NAME") and "stop NAME".</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Heard = new();

        public bool IsReady => true;

        public object? LoadClip(string path, out float lengthSeconds)
        {
            lengthSeconds = 1;
            return null;
        }

        public IAudioVoice CreateVoice() => new Voice(this);

        public void Update()
        {
        }

        private sealed class Voice(RecordingDevice owner) : IAudioVoice
        {
            private AudioClip? _clip;

            public void Play(AudioClip clip, bool loop)
            {
                _clip = clip;
                owner.Heard.Add((loop ? "loop " : "play ") + clip.name);
            }

            public void Stop()
            {
                if (_clip != null)
                {
                    owner.Heard.Add("stop " + _clip.name);
                    _clip = null;
                }
            }

            public bool IsPlaying => _clip != null;

            public float Volume { get; set; } = 1;
        }
    }

    [Fact]
    public void Each_press_starts_a_line_of_its_own_under_a_pen_that_follows_the_finger_and_sounds_while_it_moves()
    {
        var device = new RecordingDevice();
        Host.SetService<IAudioDevice>(device);
        AudioClips.ClearCache();
        try
        {
            var sound = AudioMgr.SoundOf(7)!.name;
            _ = AudioMgr.Instance;

            Frame(200, 200, down: true, pressed: true);
            Frame(260, 230, down: true);
            Assert.Equal(_panel.DrawArea.ScreenToWorld(new Vector2(260, 230)), _control.WritingObject!.LocalPosition);
            Frame(260, 230, down: false, released: true);
            Assert.Equal(["loop " + sound, "stop " + sound], device.Heard);
            Assert.False(_control.WritingObject.ActiveSelf);

            Frame(300, 350, down: true, pressed: true);
            Assert.Equal(_panel.DrawArea.ScreenToWorld(new Vector2(300, 350)), _control.WritingObject.LocalPosition);
            Frame(340, 380, down: true);
            Frame(340, 380, down: false, released: true);

            Assert.Equal([2, 2], _panel.Lines.Select(l => l.Points.Count));
            Assert.Equal(["loop " + sound, "stop " + sound, "loop " + sound, "stop " + sound], device.Heard);
        }
        finally
        {
            AudioClips.ClearCache();
        }
    }

    [Fact]
    public void A_tap_makes_a_one_point_stroke_and_no_request()
    {
        Frame(200, 200, down: false, pressed: true, released: true);
        Assert.Equal(1, _panel.PointCount);
        Assert.False(_control.IsButtonDown);
        Frame(220, 220, down: true, pressed: true);
        Frame(220, 220, down: false, released: true);
        Assert.Equal(2, _panel.PointCount);
        Host.Step(2);
        Assert.Empty(_plugin.Calls);
    }

    [Fact]
    public void After_Clear_the_next_request_carries_the_next_drawing_counter()
    {
        var results = new List<int>();
        Quill.Shell.LogicEvent.Listen(LogicEventId.GuessArrived, (d, _) => results.Add(((GuessResult)d!).draw_index));
        _control.Clear();
        Frame(200, 200, down: true, pressed: true);
        Frame(250, 200, down: true);
        Frame(250, 250, down: true);
        Frame(250, 250, down: false, released: true);

        Assert.True(Host.RunUntil(() => results.Count > 0, maxFrames: 2));
        Assert.Equal([1], results);
        Assert.Equal(1, _control.DrawCount);
    }
}
