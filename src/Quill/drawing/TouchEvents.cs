using System.Numerics;

namespace Quill.Drawing;

/// <summary>The receiver of the single-finger tracker; positions are world positions.</summary>
public interface TouchEvents
{
    void OnDown(Vector2 pos);

    Task OnUp(Vector2 pos);

    void OnKeep(Vector2 pos);
}
