namespace Quill.Data;

/// <summary>
/// The human player's handling of classifier answers for one prompt: for the first five answers only the best guess
/// not shown before can win; from the sixth answer on a prompt class anywhere in the list wins.
/// </summary>
public sealed class GameRule(int key, int value)
{
    private readonly HashSet<int> _shown = new();
    private int _answers;

    /// <summary>Takes one answer (ten (class, percent) pairs in the first 20 slots); true when it recognises the prompt.</summary>
    public bool Answer(ReadOnlySpan<int> result, int pairs = 10)
    {
        _answers++;
        if (_answers >= 6)
        {
            for (var i = 0; i < pairs; i++)
            {
                var c = result[2 * i];
                if ((c == key || c == value) && c != -1)
                {
                    return true;
                }
            }
        }
        var guess = -1;
        for (var i = 0; i < pairs; i++)
        {
            if (!_shown.Contains(result[2 * i]))
            {
                guess = result[2 * i];
                break;
            }
        }
        _shown.Add(guess);
        if (guess == -1)
        {
            guess = result[0];
        }
        return guess == key || guess == value;
    }

    /// <summary>The other prompt class of drawing <paramref name="index"/>: fixed by the seed, never the drawn class.</summary>
    public static int PromptPartner(int seed, int index, int drawnClass, int classCount)
    {
        var random = new Random(unchecked(seed * 31 + index));
        var other = random.Next(classCount - 1);
        return other >= drawnClass ? other + 1 : other;
    }
}
