using Quill.Shell;

namespace Quill.Round;

/// <summary>The operations of a player's draw flow graph ("DrawFlow"), in interface order.</summary>
public interface I_DrawFlow : ICleanUp
{
    Task OnStart();

    Task OnLoadNextPic();

    void OnDie();

    void OnEnd();

    Task OnDrawRight();

    void OnClearDraw();

    void OnSkip();
}
