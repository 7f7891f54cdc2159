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
