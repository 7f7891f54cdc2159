using Quill.Flow;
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

/// <summary>
/// Script object of a player's draw flow. The operations only record that they ran until the player's logic is
/// written into them.
/// </summary>
public sealed class DrawFlow : I_DrawFlow
{
    [FlowNeedInject]
    private CancellationTokenSource? _cancel;

    private readonly List<string> _ran = new();

    /// <summary>The operations run so far, in order.</summary>
    public IReadOnlyList<string> RanOperations => _ran;

    public CancellationToken Cancellation => _cancel?.Token ?? CancellationToken.None;

    Task I_DrawFlow.OnStart()
    {
        _ran.Add(nameof(I_DrawFlow.OnStart));
        return Task.CompletedTask;
    }

    Task I_DrawFlow.OnLoadNextPic()
    {
        _ran.Add(nameof(I_DrawFlow.OnLoadNextPic));
        return Task.CompletedTask;
    }

    void I_DrawFlow.OnDie() => _ran.Add(nameof(I_DrawFlow.OnDie));

    void I_DrawFlow.OnEnd() => _ran.Add(nameof(I_DrawFlow.OnEnd));

    Task I_DrawFlow.OnDrawRight()
    {
        _ran.Add(nameof(I_DrawFlow.OnDrawRight));
        return Task.CompletedTask;
    }

    void I_DrawFlow.OnClearDraw() => _ran.Add(nameof(I_DrawFlow.OnClearDraw));

    void I_DrawFlow.OnSkip() => _ran.Add(nameof(I_DrawFlow.OnSkip));

    public void CleanUp()
    {
        _cancel = null;
        _ran.Clear();
    }
}
