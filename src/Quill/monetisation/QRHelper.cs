using QRCoder;

namespace Quill.Monetisation;

/// <summary>Turns a text (the game's link) into a QR code picture.</summary>
public static class QRHelper
{
    public const int PictureSize = 256;

    public static QRPicture generateQR(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        // the encoder's matrix carries a quiet zone of four modules on each side; the picture has no margin
        const int quiet = 4;
        var n = matrix.Count - 2 * quiet;
        var modules = new bool[n, n];
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < n; c++)
            {
                modules[r, c] = matrix[r + quiet][c + quiet];
            }
        }
        return new QRPicture(modules, PictureSize);
    }
}
