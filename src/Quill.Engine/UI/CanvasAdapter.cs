using Quill.Engine.Input;

namespace Quill.Engine.UI;

/// <summary>
/// Chooses whether a canvas scales by width or by height: the 750 x 1334 reference layout always fits, so a screen
/// wider than the reference ratio matches height and a narrower one matches width.
/// </summary>
public sealed class CanvasAdapter : UIBehaviour
{
    public const int L1 = 1334;
    public const int L2 = 750;
    public const float PortraitHW = 1.7786666f;
    public const float LandscapeHW = 0.5622189f;

    public static bool is_horizon;
    public static float Current_HW;
    public static float STANDARD_HW = PortraitHW;

    public static void Init()
    {
        is_horizon = Screen.Width > Screen.Height;
        Current_HW = (float)Screen.Height / Screen.Width;
        STANDARD_HW = is_horizon ? LandscapeHW : PortraitHW;
    }

    /// <summary>The scaler's match value for a screen: 1 (height) when its height/width is below the reference's.</summary>
    public static float MatchFor(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return 0;
        }
        var hw = (float)height / width;
        var standard = width > height ? LandscapeHW : PortraitHW;
        return hw < standard ? 1f : 0f;
    }

    protected override void Awake()
    {
        Init();
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            scaler.matchWidthOrHeight = Current_HW < STANDARD_HW ? 1f : 0f;
        }
    }
}
