using Quill.Shell;

namespace Quill.Round;

/// <summary>The operations of a player's draw flow graph ("DrawFlow"), in interface order.</summary>
public interface I_DrawFlow : ICleanUp
{
    ValueTask OnStart();

    ValueTask OnLoadNextPic();

    void OnDie();

    void OnEnd();

    ValueTask OnDrawRight();

    void OnClearDraw();

    void OnSkip();
}
