using Quill.Shell;

namespace Quill.Round;

/// <summary>The operations of the game flow graph ("GameFlow"), in graph order.</summary>
public interface I_GameFlow : ICleanUp
{
    ValueTask OnInit();

    ValueTask OnStart();

    void OnEnd();
}
