namespace TensorFlow;

/// <summary>A plug-in that can show what its network was given for the last request (the classifier overlay asks).</summary>
public interface INetInputSource
{
    /// <summary>
    /// Writes the last request's network input, <see cref="TensorModel.NetInputSide"/> squared values from 0 (empty)
    /// to 1 (ink), rows from the top; false when there is none.
    /// </summary>
    bool CopyNetInput(Span<float> image);
}
