using Quill.Flow;
using Quill.Shell;

namespace Quill.Round;

/// <summary>The operations of the game flow graph ("GameFlow"), in graph order.</summary>
public interface I_GameFlow : ICleanUp
{
    Task OnInit();

    Task OnStart();

    void OnEnd();
}

/// <summary>
/// Script object of the game flow. The operations only record that they ran until the controller's logic is
/// written into them.
/// </summary>
public sealed class GameFlow : I_GameFlow
{
    [FlowNeedInject]
    private CancellationTokenSource? _cancel;

    private readonly List<string> _ran = new();

    /// <summary>The operations run so far, in order.</summary>
    public IReadOnlyList<string> RanOperations => _ran;

    public CancellationToken Cancellation => _cancel?.Token ?? CancellationToken.None;

    Task I_GameFlow.OnInit()
    {
        _ran.Add(nameof(I_GameFlow.OnInit));
        return Task.CompletedTask;
    }

    Task I_GameFlow.OnStart()
    {
        _ran.Add(nameof(I_GameFlow.OnStart));
        return Task.CompletedTask;
    }

    void I_GameFlow.OnEnd() => _ran.Add(nameof(I_GameFlow.OnEnd));

    public void CleanUp()
    {
        _cancel = null;
        _ran.Clear();
    }
}
