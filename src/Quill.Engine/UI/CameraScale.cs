namespace Quill.Engine.UI;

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
