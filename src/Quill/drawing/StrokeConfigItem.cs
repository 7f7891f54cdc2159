using System.Globalization;
using Quill.Engine.Scene;

namespace Quill.Drawing;

/// <summary>One pen: the look of its lines, its shop icon and the cursor shown under the finger.</summary>
public sealed class StrokeConfigItem
{
    /// <summary>The pen's name, for logs and the shop.</summary>
    public string name = "";

    /// <summary>The line style the window backend draws ("pencil", "marker", ...).</summary>
    public string stoke = "pencil";

    /// <summary>Line colour as eight hexadecimal digits, red, green, blue, alpha.</summary>
    public string color = "202020FF";

    public float width = 8f;

    /// <summary>Picture of the pen for the shop.</summary>
    public string icon = "";

    /// <summary>Picture of the pen cursor shown under the finger.</summary>
    public string _obj_writing_stoke = "";

    internal SceneObject? _stroke_template;
    internal SceneObject? _writing_template;

    public uint ColorValue => uint.Parse(color, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
