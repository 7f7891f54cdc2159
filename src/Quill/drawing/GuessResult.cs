namespace TensorFlow;

/// <summary>One guess of the classifier: a class index of the game's class list and the plug-in's score for it.</summary>
public struct GuessItem
{
    public int index;
    public int percent;

    public GuessItem(int index, int percent)
    {
        this.index = index;
        this.percent = percent;
    }

    public override readonly string ToString() => $"{index}:{percent}";
}

/// <summary>
/// The ten guesses of one classification, best first, and the drawing counter of the request. One object per
/// classifier component, overwritten by every result: read it during event 5, do not keep it.
/// </summary>
public sealed class GuessResult
{
    public readonly GuessItem[] guessItems = new GuessItem[TensorModel.RET_COUNT];
    public int draw_index;
}
