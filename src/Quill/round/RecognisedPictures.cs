using Quill.Drawing;
using Quill.Engine.Tasks;

namespace Quill.Round;

/// <summary>
/// The human player's recognised pictures, kept for the results and the share picture. In the frame of the
/// recognition the panel's points are copied into a buffer made before the game, and the kept sketch is built from that
/// copy beside the frames, so that the frame allocates nothing. The sketch handed out fills in once built (at once on a
/// game's worker thread; in the next frame on a headless host).
/// </summary>
public sealed class RecognisedPictures
{
    /// <summary>Pictures made ready for a game; a game with more makes the rest when they come.</summary>
    public const int PicturesPerGame = 64;

    private const int Copies = 4;
    private const int MostPoints = 8192;
    private const int MostStrokes = 256;

    private sealed class Copy
    {
        public readonly StrokeItemPoint[] points = new StrokeItemPoint[MostPoints];
        public readonly int[] lengths = new int[MostStrokes];
        public int strokes;

        // 1 from its claim by a frame until its picture is built
        public int busy;
    }

    private static readonly BackgroundQueue<(Copy copy, DataSetItem picture)> s_builds =
        new("recognised pictures", item => Build(item.copy, item.picture));

    // one human player draws at a time: the copies are the process's, made with its first player
    private static readonly Copy[] s_copies = MakeCopies();

    private readonly Stack<DataSetItem> _ready = new(PicturesPerGame);

    /// <summary>Makes the pictures of a new game (those of the game before stay with whoever shows them).</summary>
    public void PrepareGame()
    {
        // the copies and the worker are made with the first game, not in the frame of its first recognition
        _ = s_copies.Length;
        s_builds.StartWorker();
        _ready.Clear();
        for (var i = 0; i < PicturesPerGame; i++)
        {
            _ready.Push(new DataSetItem());
        }
    }

    /// <summary>The picture on <paramref name="panel"/> as a sketch, its strokes filled in beside the frames.</summary>
    public DataSetItem Keep(DrawPanel panel)
    {
        var picture = _ready.Count > 0 ? _ready.Pop() : new DataSetItem();
        var copy = FreeCopy();
        var strokes = copy == null ? -1 : panel.CopyPicture(copy.points, copy.lengths);
        if (copy == null || strokes < 0)
        {
            if (copy != null)
            {
                Volatile.Write(ref copy.busy, 0);
            }
            // every copy still waits for the worker, or the picture is larger than a copy holds
            picture.strokes = panel.ConvertToDataSet().strokes;
            return picture;
        }
        copy.strokes = strokes;
        s_builds.Enqueue((copy, picture));
        return picture;
    }

    private static Copy[] MakeCopies()
    {
        var copies = new Copy[Copies];
        for (var i = 0; i < Copies; i++)
        {
            copies[i] = new Copy();
        }
        return copies;
    }

    private static Copy? FreeCopy()
    {
        foreach (var copy in s_copies)
        {
            if (Interlocked.CompareExchange(ref copy.busy, 1, 0) == 0)
            {
                return copy;
            }
        }
        return null;
    }

    private static void Build(Copy copy, DataSetItem picture)
    {
        try
        {
            Volatile.Write(ref picture.strokes, DrawPanel.ToStrokes(copy.points, copy.lengths.AsSpan(0, copy.strokes)));
        }
        finally
        {
            Volatile.Write(ref copy.busy, 0);
        }
    }
}
