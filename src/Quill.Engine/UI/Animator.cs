using System.Numerics;
using Quill.Engine.Core;

namespace Quill.Engine.UI;

/// <summary>
/// Plays named clips on its element (standing in for the animator states of the screens). Becoming active replays
/// the default clip; <see cref="Play"/> starts any clip from its beginning.
/// </summary>
public sealed class Animator : UIBehaviour
{
    public List<UIClip> clips = new();

    /// <summary>The clip played each time the object becomes active; empty: the first clip, if any.</summary>
    public string defaultClip = "";

    public bool playOnEnable = true;

    private UIClip? _current;
    private float _time;

    public float Alpha { get; private set; } = 1f;

    public string? CurrentClip => _current?.name;

    public bool IsPlaying => _current != null;

    public string DefaultState => defaultClip.Length > 0 ? defaultClip : clips.Count > 0 ? clips[0].name : "";

    public void Play(string clipName)
    {
        var clip = Find(clipName);
        if (clip == null)
        {
            Engine.Logging.Develop.Warning($"animator of {GameObject.Name} has no clip {clipName}");
            return;
        }
        _current = clip;
        _time = 0;
        Apply(0);
    }

    public void PlayDefault()
    {
        if (DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
    }

    public void Stop()
    {
        if (_current != null)
        {
            Apply(_current.delay + _current.duration);
        }
        _current = null;
    }

    public UIClip? Find(string clipName)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].name == clipName)
            {
                return clips[i];
            }
        }
        return null;
    }

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            PlayDefault();
        }
    }

    protected override void Update()
    {
        if (_current == null)
        {
            return;
        }
        _time += Time.DeltaTime;
        var end = _current.delay + _current.duration;
        if (_time >= end)
        {
            if (_current.loop && end > 0)
            {
                _time %= end;
            }
            else
            {
                var finished = _current;
                Apply(end);
                _current = null;
                if (finished.hideAtEnd)
                {
                    GameObject.SetActive(false);
                }
                return;
            }
        }
        Apply(_time);
    }

    private void Apply(float time)
    {
        var clip = _current!;
        var raw = clip.duration <= 0 ? 1 : Math.Clamp((time - clip.delay) / clip.duration, 0, 1);
        var t = clip.Ease(raw);
        if (clip.scaleFrom.HasValue || clip.scaleTo.HasValue)
        {
            var from = clip.scaleFrom ?? Vector2.One;
            var to = clip.scaleTo ?? Vector2.One;
            GameObject.LocalScale = from + (to - from) * t;
        }
        if (clip.pulse != 0)
        {
            var p = 1 + clip.pulse * MathF.Sin(raw * MathF.PI);
            GameObject.LocalScale = (clip.scaleTo ?? Vector2.One) * p;
        }
        if (clip.alphaFrom.HasValue || clip.alphaTo.HasValue)
        {
            var from = clip.alphaFrom ?? 1;
            var to = clip.alphaTo ?? 1;
            Alpha = from + (to - from) * t;
        }
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            var offset = Vector2.Zero;
            if (clip.moveFrom.HasValue || clip.moveTo.HasValue)
            {
                var from = clip.moveFrom ?? Vector2.Zero;
                var to = clip.moveTo ?? Vector2.Zero;
                offset = from + (to - from) * t;
            }
            if (clip.shake != 0)
            {
                offset.X += clip.shake * (1 - raw) * MathF.Sin(raw * MathF.PI * 8);
            }
            rt.animationOffset = offset;
        }
    }
}
