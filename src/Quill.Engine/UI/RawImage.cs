namespace Quill.Engine.UI;

/// <summary>Shows a <see cref="DynamicTexture"/> in the element's rectangle (keeping its proportions when asked).</summary>
public sealed class RawImage : Graphic
{
    public DynamicTexture? texture;
    public bool preserveAspect = true;
}
