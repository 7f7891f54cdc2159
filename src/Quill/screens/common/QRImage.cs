using System.Numerics;
using Quill.Engine.Scene;
using Quill.Engine.UI;
using Quill.Monetisation;

namespace Quill.Screens;

/// <summary>
/// Shows a QR code picture on its rectangle: a white square with the dark modules drawn as runs of black bars, one
/// run per row, so that the user interface draws it without a texture of its own.
/// </summary>
public sealed class QRImage : UIBehaviour
{
    public Color dark = Color.black;
    private QRPicture? _picture;

    public QRPicture? Picture => _picture;

    public void SetPicture(QRPicture? picture)
    {
        _picture = picture;
        foreach (var child in GameObject.Children.ToArray())
        {
            SceneObject.Destroy(child);
        }
        if (picture == null)
        {
            return;
        }
        var n = picture.ModuleCount;
        for (var row = 0; row < n; row++)
        {
            var col = 0;
            while (col < n)
            {
                if (!picture.IsDarkModule(col, row))
                {
                    col++;
                    continue;
                }
                var start = col;
                while (col < n && picture.IsDarkModule(col, row))
                {
                    col++;
                }
                var bar = RectTransform.Create("m", GameObject, new Vector2((float)start / n, 1f - (float)(row + 1) / n), new Vector2((float)col / n, 1f - (float)row / n), Vector2.Zero, Vector2.Zero);
                var image = bar.GameObject.AddComponent<Image>();
                image.color = dark;
                image.raycastTarget = false;
            }
        }
    }
}
