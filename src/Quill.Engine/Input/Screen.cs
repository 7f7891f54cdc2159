namespace Quill.Engine.Input;

/// <summary>The size of the drawing surface in pixels; set by the window backend (or a test).</summary>
public static class Screen
{
    public static int Width { get; private set; } = 750;

    public static int Height { get; private set; } = 1334;

    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
