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
