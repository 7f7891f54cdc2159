using Quill.Engine.UI;

namespace Quill.Screens;

/// <summary>The off-screen renderer of the share picture; none until the window backend sets it.</summary>
public static class SheetCapture
{
    public static ISheetRenderer? Renderer { get; set; }
}
