using System.Runtime.CompilerServices;
using System.Text.Json;
using Quill.Engine.Resources;

namespace Quill.Engine.UI;

/// <summary>Template values of the user interface: colours "#RRGGBB(AA)" or [r, g, b, a], pictures by resource name, rectangles [x, y, w, h].</summary>
public static class UIValueConverters
{
    private static bool s_registered;

    // Templates of every screen use these values; registering them when this assembly loads means no type has
    // to remember to do it before its first template is read.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void RegisterOnLoad() => EnsureRegistered();
#pragma warning restore CA2255

    public static void EnsureRegistered()
    {
        if (s_registered)
        {
            return;
        }
        s_registered = true;
        TemplateValues.Register<Color>((v, _) => ReadColor(v));
        TemplateValues.Register<Color?>((v, _) => v.ValueKind == JsonValueKind.Null ? null : ReadColor(v));
        TemplateValues.Register<Sprite?>((v, _) => v.ValueKind == JsonValueKind.Null ? null : Sprites.Require(v.GetString()!));
        TemplateValues.Register<Rect>((v, _) => ReadRect(v));
    }

    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.Parse(v.GetString()!);
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            var items = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (items.Length is 3 or 4)
            {
                return new Color(items[0], items[1], items[2], items.Length == 4 ? items[3] : 1f);
            }
        }
        throw new InvalidDataException($"{v.GetRawText()} is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }

    private static Rect ReadRect(JsonElement v)
    {
        var items = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (items.Length != 4)
        {
            throw new InvalidDataException($"{v.GetRawText()} is not a rectangle [x, y, width, height]");
        }
        return new Rect(items[0], items[1], items[2], items[3]);
    }
}
