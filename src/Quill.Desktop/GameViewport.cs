namespace Quill.Desktop;

/// <summary>
/// The part of the window the game's screen takes. The screens are laid out for portrait shapes from a long phone
/// to a tablet; a window wider than a tablet keeps the game at the tablet's shape, centred, with bars at its sides,
/// and a window longer than a long phone gets bars above and below.
/// </summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height)
{
    /// <summary>Widest shape (width / height) the layouts are made for: a 3:4 tablet.</summary>
    public const float WidestAspect = 0.75f;

    /// <summary>Narrowest shape: a long phone (9:20).</summary>
    public const float NarrowestAspect = 0.45f;

    public const int MinWindowWidth = 320;
    public const int MinWindowHeight = 480;

    public bool HasBars => X > 0 || Y > 0;

    public static GameViewport For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new GameViewport(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        }
        var width = windowWidth;
        var height = windowHeight;
        if (width > height * WidestAspect)
        {
            width = (int)MathF.Round(height * WidestAspect);
        }
        else if (width < height * NarrowestAspect)
        {
            height = (int)MathF.Round(width / NarrowestAspect);
        }
        return new GameViewport((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }
}
