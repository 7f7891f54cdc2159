using System.Runtime.CompilerServices;
using Quill.Engine.Tasks;
using Quill.Flow;
using Quill.Shell;

namespace Quill.Round;

/// <summary>
/// Script object of the game flow: joining, the count-in, then waiting for the game timer, then the end. A wait
/// abandoned by the flow's removal ends its step without touching the controller, which may run the next game.
/// </summary>
public sealed class GameFlow : I_GameFlow
{
    public const float CountInSeconds = 2f;

    [FlowNeedInject]
    private DrawLogic? _logic;

    [FlowNeedInject]
    private CancellationTokenSource? _cancel;

    public DrawLogic? Logic => _logic;

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    async ValueTask I_GameFlow.OnInit()
    {
        var logic = _logic!;
        var token = _cancel?.Token ?? CancellationToken.None;
        logic.DrawingState = DrawState.Init;
        await FrameTasks.Seconds(MathF.Floor((logic.LoadingSeconds + 0.5f) * 1000f) / 1000f, token);
    }

    [AsyncMethodBuilder(typeof(PooledValueTaskBuilder))]
    async ValueTask I_GameFlow.OnStart()
    {
        var logic = _logic!;
        var token = _cancel?.Token ?? CancellationToken.None;
        logic.DrawingState = DrawState.Starting;
        LogicEvent.Fire(LogicEventId.GameStarting);
        await FrameTasks.Seconds(CountInSeconds, token);
        logic.StarTimer();
        logic.DrawingState = DrawState.GoingOn;
    }

    void I_GameFlow.OnEnd()
    {
        _logic!.DrawingState = DrawState.End;
        LogicEvent.Fire(LogicEventId.GameEnded);
    }

    public void CleanUp()
    {
        _logic = null;
        _cancel = null;
    }
}
