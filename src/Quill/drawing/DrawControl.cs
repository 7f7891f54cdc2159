using System.Numerics;
using Quill.Engine.Core;
using Quill.Engine.Input;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Round;
using TensorFlow;

namespace Quill.Drawing;

/// <summary>
/// The finger on a drawing panel: samples at most one point per frame (after a move of more than one pixel on an
/// axis), ends a stroke when the finger lifts and then asks the classifier about the whole picture. Counts the
/// panel's generations in <see cref="DrawCount"/>.
/// </summary>
public sealed class DrawControl
{
    private bool m_isButtonDown;
    private readonly List<float> _user_stroke_data = new(ClassifierRequestBuilder.ReservedFloats);
    private readonly DrawPanel _panel;
    private SceneObject? _obj_writing;
    private Vector2 _last_point;
    private float _start_time;
    private readonly List<Point> _lst_temp_points = new();

    public DrawControl(DrawPanel panel, int pen_index)
    {
        _panel = panel;
        ClassifierRequestBuilder.Reserve();
        if (GlobalConfig.GetInstance().is_show_pen)
        {
            _obj_writing = SceneObject.Instantiate(StrokeConfig.GetStrokeWritingObject(pen_index));
            _obj_writing.Name = "writing";
        }
        StopWrting();
    }

    /// <summary>The drawing counter: 0 when made, one more after each clear.</summary>
    public int DrawCount { get; set; }

    public DrawPanel Panel => _panel;

    public bool IsButtonDown => m_isButtonDown;

    /// <summary>The pen cursor under the finger, or null when pens are not shown.</summary>
    public SceneObject? WritingObject => _obj_writing;

    /// <summary>The owner calls this once per frame while the player may draw.</summary>
    public void OnUpdate()
    {
        var p = PointerInput.Position;
        if (PointerInput.WentDown)
        {
            // a press on a control over the panel is the control's; a stroke under way goes on beneath controls
            if (!IsPositionInRect(p) || EventSystem.current?.PressStartedOnControl == true)
            {
                return;
            }
            _panel.NewStroke();
            var world = _panel.DrawArea.ScreenToWorld(p);
            _panel.AddPoint(world);
            DrawingSound.Play();
            _last_point = p;
            SetWritingObjectVisible(true, world);
            m_isButtonDown = true;
            _start_time = Time.GameTime;
            if (PointerInput.WentUp)
            {
                // Press and release within one frame: a tap, which ends its stroke at once.
                EndStroke();
            }
        }
        else if (PointerInput.IsDown && m_isButtonDown)
        {
            if (IsPositionInRect(p) && (MathF.Abs(p.X - _last_point.X) > 1 || MathF.Abs(p.Y - _last_point.Y) > 1))
            {
                var world = _panel.DrawArea.ScreenToWorld(p);
                _panel.AddPoint(world);
                DrawingSound.Play();
                _last_point = p;
                SetWritingObjectVisible(true, world);
            }
        }
        else if (PointerInput.WentUp && m_isButtonDown)
        {
            EndStroke();
        }
    }

    /// <summary>Ends the stroke being drawn, as if the finger had lifted (the game pauses under it).</summary>
    public void ReleasePress()
    {
        if (m_isButtonDown)
        {
            EndStroke();
        }
    }

    private void EndStroke()
    {
        OnFinishStroke();
        m_isButtonDown = false;
        StopWrting();
    }

    /// <summary>Asks the classifier about the picture and, in a room, relays the stroke.</summary>
    public void OnFinishStroke()
    {
        _panel.GetData(_user_stroke_data);
        if (_user_stroke_data.Count == 0)
        {
            return;
        }
        TensorModel.Infer(_user_stroke_data, DrawCount);
        var logic = DrawLogic.InstanceOrNull;
        if (logic != null && logic.IsNetGame && logic.Relay != null)
        {
            var keep = (int)((Time.GameTime - _start_time) * 10) & 0xFF;
            _panel.ConverLastStripToPoints(_lst_temp_points);
            logic.Relay.OnDrawing(0, keep, 0, _lst_temp_points);
        }
    }

    public void StopWrting()
    {
        DrawingSound.Stop();
        _last_point = Vector2.Zero;
        SetWritingObjectVisible(false, Vector2.Zero);
    }

    /// <summary>Stops the pen, wipes the panel and starts a new drawing generation.</summary>
    public void Clear()
    {
        StopWrting();
        _panel.Clear();
        DrawCount++;
    }

    public bool IsPositionInRect(Vector2 screen) => _panel.DrawArea.ContainsScreenPoint(screen);

    public void SetWritingObjectVisible(bool visible, Vector2 world)
    {
        if (_obj_writing == null)
        {
            return;
        }
        _obj_writing.SetActive(visible);
        if (visible)
        {
            _obj_writing.LocalPosition = world;
        }
    }

    /// <summary>Removes the pen cursor from the scene (the player's game is over).</summary>
    public void Dispose()
    {
        StopWrting();
        SceneObject.Destroy(_obj_writing);
        _obj_writing = null;
    }
}
