namespace Quill.Flow;

/// <summary>The state of the node a flow sits on; cleared whenever the flow moves to another node.</summary>
public struct FlowNodeContext
{
    /// <summary>The task of an asynchronous operation; null for every other node.</summary>
    public Task? task;

    /// <summary>The pending step of an asynchronous operation that returns a <see cref="ValueTask"/>; null otherwise.</summary>
    public ValueTask? step;

    /// <summary>The port the node will be left by; empty until the node produced it.</summary>
    public string? result;

    /// <summary>The node's processor has been entered.</summary>
    public bool isEntered;
}
