using System.Numerics;
using Quill.Drawing;
using Quill.Engine.Scene;

namespace Quill.Data;

/// <summary>
/// Replays raw drawings onto a real <see cref="DrawPanel"/> of the game, stroke by stroke as the finger would, and
/// takes the panel's own request (<see cref="DrawPanel.GetData"/>) after every finished stroke. Scene objects are made
/// here, so one instance is used on one thread.
/// </summary>
public sealed class PanelRequests
{
    private readonly Stack<LineRenderer> _spare = new();
    private readonly DrawPanel _panel;
    private readonly List<float> _request = new();

    public PanelRequests()
    {
        _panel = new DrawPanel(TakeLine, new ScreenRectArea(0, 0, 1024, 1024), line =>
        {
            line.Clear();
            _spare.Push(line);
        });
    }

    private LineRenderer TakeLine() => _spare.Count > 0 ? _spare.Pop() : new SceneObject("line").AddComponent<LineRenderer>();

    /// <summary>The requests after each stroke (null where the picture still has fewer than three points).</summary>
    public float[]?[] AfterEveryStroke(RawSketch sketch)
    {
        _panel.Clear();
        var requests = new float[]?[sketch.Strokes.Length];
        for (var s = 0; s < sketch.Strokes.Length; s++)
        {
            var stroke = sketch.Strokes[s];
            _panel.NewStroke();
            for (var i = 0; i < stroke.Count; i++)
            {
                // Canvas y runs down, the panel's world y up.
                _panel.AddPoint(new Vector2(stroke.X[i], -stroke.Y[i]));
            }
            _panel.GetData(_request);
            requests[s] = _request.Count > 0 ? _request.ToArray() : null;
        }
        _panel.Clear();
        return requests;
    }
}
