using System.Globalization;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Shell;

namespace Quill.Screens;

/// <summary>Small helpers the screens share: controls located by path, click handlers, labels.</summary>
public static class ViewParts
{
    /// <summary>The object at <paramref name="path"/> under the owner's object; a template without it is a template fault.</summary>
    public static SceneObject Find(Component owner, string path) =>
        owner.GameObject.Find(path) ?? throw new InvalidDataException($"{owner.GameObject.Name}: the template has no {path}");

    public static T Find<T>(Component owner, string path) where T : Component =>
        Find(owner, path).GetComponent<T>() ?? throw new InvalidDataException($"{owner.GameObject.Name}: {path} has no {typeof(T).Name}");

    /// <summary>Makes a click on <paramref name="obj"/> run <paramref name="action"/> (replacing an earlier handler).</summary>
    public static void OnClick(SceneObject? obj, Action action)
    {
        if (obj != null)
        {
            Button.Get(obj).onClick = action;
        }
    }

    public static void SetText(Text? label, string value)
    {
        if (label != null)
        {
            label.text = value;
        }
    }

    public static void Show(SceneObject? obj, bool visible) => obj?.SetActive(visible);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"RRGGBB" → an opaque colour; an empty or malformed text gives green, as the game's colour reader does.</summary>
    public static Color ColorOf(string hex)
    {
        if (hex.Length != 6 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return new Color(0, 1, 0);
        }
        return new Color(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    /// <summary>Closes the top view when it is <paramref name="view"/>.</summary>
    public static void CloseIfTop(BaseView view)
    {
        if (UIManager.Instance.Top == view)
        {
            UIManager.Instance.CloseView(CloseType.One);
        }
    }
}
