using System.Runtime.ExceptionServices;
using Quill.Engine.Logging;

namespace Quill.Flow;

/// <summary>Start, operation and end nodes: run the bound operation and leave by "DEFAULT" once it has finished.</summary>
public sealed class NormalFlowProcessor : INodeProcessor
{
    public void Enter<T>(T scriptObj, FlowNodeAsset asset, ref FlowNodeContext context) where T : class
    {
        if (asset.methodDelegate is Func<T, ValueTask> step)
        {
            context.step = step(scriptObj);
        }
        else if (asset.asyncMethod)
        {
            context.task = ((Func<T, Task>)asset.methodDelegate!)(scriptObj);
        }
        else
        {
            ((Action<T>)asset.methodDelegate!)(scriptObj);
        }
        context.result = FlowPortNames.DEFAULT;
    }

    /// <summary>
    /// Done for a plain operation or a task that completed; a failed task is logged and its error raised again. A
    /// pending task keeps the flow here, and so does a cancelled one, for good.
    /// </summary>
    public bool IsDone(FlowNodeAsset asset, ref FlowNodeContext context)
    {
        if (context.step is { } step)
        {
            return IsDone(asset, ref context, step);
        }
        var task = context.task;
        if (task == null)
        {
            return true;
        }
        if (task.IsFaulted)
        {
            Develop.ErrorF("Excute Task Node Faild {0}", asset);
            var error = task.Exception!;
            ExceptionDispatchInfo.Capture(error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error).Throw();
        }
        return task.IsCompletedSuccessfully;
    }

    // A finished step's result is read once (a pooled step goes back to its pool); a cancelled one is never read.
    private static bool IsDone(FlowNodeAsset asset, ref FlowNodeContext context, ValueTask step)
    {
        if (!step.IsCompleted || step.IsCanceled)
        {
            return false;
        }
        context.step = null;
        if (step.IsFaulted)
        {
            Develop.ErrorF("Excute Task Node Faild {0}", asset);
        }
        step.GetAwaiter().GetResult();
        return true;
    }
}
