using System.Runtime.CompilerServices;
using Quill.Engine.Tasks;
using Quill.Flow;

namespace Quill.Round;

/// <summary>
/// Script object of a player's draw flow: the rhythm of every picture (prompt, pause, drawing, then right, skip,
/// clear or time-out), the same for every kind of player.
/// </summary>
public sealed class DrawFlow : I_DrawFlow
{
    public const float SuccessPauseSeconds = 1f;

    [FlowNeedInject]
    private BasePlayer? _player;

    [FlowNeedInject]
    private DrawLogic? _logic;

    [FlowNeedInject]
    private CancellationTokenSource? _cancel;

    private Func<bool>? _is_going_on;

    public BasePlayer? Player => _player;

    private CancellationToken Token => _cancel?.Token ?? CancellationToken.None;

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    async ValueTask I_DrawFlow.OnStart()
    {
        _is_going_on ??= () => _logic?.DrawingState == DrawState.GoingOn;
        await FrameTasks.Until(_is_going_on, Token);
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    async ValueTask I_DrawFlow.OnLoadNextPic()
    {
        var player = _player!;
        player.State = PlayerState.GetQuestion;
        player.OnEnterGetQuestionState();
        await FrameTasks.Seconds(MathF.Floor(player.GetQuestionDelayDrawSecond() * 1000f) / 1000f, Token);
        player.StartTimer();
        player.State = PlayerState.Drawing;
    }

    void I_DrawFlow.OnDie()
    {
        _player!.OnEnterDrawFailedState();
        _player.State = PlayerState.Failed;
    }

    void I_DrawFlow.OnEnd() { }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    async ValueTask I_DrawFlow.OnDrawRight()
    {
        var player = _player!;
        player.Timer?.Pause();
        player.OnEnterDrawSuccessState();
        player.State = PlayerState.Success;
        await FrameTasks.Seconds(SuccessPauseSeconds, Token);
    }

    void I_DrawFlow.OnClearDraw() => _player!.ClearPanel();

    void I_DrawFlow.OnSkip() => _player!.Skip();

    public void CleanUp()
    {
        _player = null;
        _logic = null;
        _cancel = null;
    }
}
