using System.Runtime.ExceptionServices;
using Quill.Engine.Logging;

namespace Quill.Flow;

/// <summary>Start, operation and end nodes: run the bound operation and leave by "DEFAULT" once it has finished.</summary>
public sealed class NormalFlowProcessor : INodeProcessor
{
    public void Enter<T>(T scriptObj, FlowNodeAsset asset, ref FlowNodeContext context) where T : class
    {
        if (asset.asyncMethod)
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
}
