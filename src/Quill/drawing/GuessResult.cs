namespace TensorFlow;

/// <summary>
/// The ten guesses of one classification, best first, and the drawing counter of the request. One object per
/// classifier component, overwritten by every result: read it during <see cref="Quill.Shell.LogicEventId.GuessArrived"/>, do not keep it.
/// </summary>
public sealed class GuessResult
{
    public readonly GuessItem[] guessItems = new GuessItem[TensorModel.RET_COUNT];
    public int draw_index;
}
