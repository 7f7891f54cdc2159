using Quill.Engine.Input;

namespace Quill.Engine.UI;

public enum PhoneScaleType
{
    Height = 0,
    Normal = 1,
    Width = 2,
}

/// <summary>The layout family of a screen by the ratio of its shorter to its longer side.</summary>
public static class PhoneScale
{
    public const float NormalRatio = 0.5622189f;

    public static PhoneScaleType TypeOf(int width, int height)
    {
        var shorter = Math.Min(width, height);
        var longer = Math.Max(width, height);
        if (longer <= 0)
        {
            return PhoneScaleType.Normal;
        }
        var r = (float)shorter / longer;
        if (r < NormalRatio - 0.1f)
        {
            return PhoneScaleType.Height;
        }
        return r > NormalRatio + 0.1f ? PhoneScaleType.Width : PhoneScaleType.Normal;
    }

    public static PhoneScaleType Current => TypeOf(Screen.Width, Screen.Height);
}

/// <summary>The game camera's view size; the window renderer maps the world by the canvas scale instead.</summary>
public sealed class Camera : UIBehaviour
{
    public float orthographicSize = 5f;
}

/// <summary>Sets the camera's size by the layout family of the screen.</summary>
public sealed class CameraScale : UIBehaviour
{
    public float heightScaleCameraSize = 6;
    public float normalScaleCameraSize = 5;
    public float widthScaleCameraSize = 4;

    public static CameraScale? Instance { get; private set; }

    public float SizeFor(PhoneScaleType type) => type switch
    {
        PhoneScaleType.Height => heightScaleCameraSize,
        PhoneScaleType.Width => widthScaleCameraSize,
        _ => normalScaleCameraSize,
    };

    protected override void Awake()
    {
        Instance = this;
        var camera = GameObject.GetOrAddComponent<Camera>();
        camera.orthographicSize = SizeFor(PhoneScale.Current);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}

/// <summary>Moves an element to the place of one of three marker rectangles, by the layout family of the screen.</summary>
public sealed class UIAdapter : UIBehaviour
{
    public RectTransform? rectTransformHeight;
    public RectTransform? rectTrreansformNormal;
    public RectTransform? rectTransformWidth;

    protected override void Start()
    {
        var marker = PhoneScale.Current switch
        {
            PhoneScaleType.Height => rectTransformHeight,
            PhoneScaleType.Width => rectTransformWidth,
            _ => rectTrreansformNormal,
        };
        var own = GameObject.GetComponent<RectTransform>();
        if (marker == null || own == null || GameObject.Parent == null)
        {
            return;
        }
        var target = marker.WorldRect.PointAt(marker.pivot);
        var current = own.WorldRect.PointAt(own.pivot);
        RectTransform.Resolve(GameObject.Parent, out _, out var parentXf);
        var scale = parentXf.scale;
        own.anchoredPosition += new System.Numerics.Vector2(
            scale.X == 0 ? 0 : (target.X - current.X) / scale.X,
            scale.Y == 0 ? 0 : (target.Y - current.Y) / scale.Y);
    }
}
