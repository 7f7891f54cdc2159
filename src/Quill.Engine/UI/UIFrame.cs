using System.Numerics;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>A graphic to draw this frame, with its world rectangle, scale, opacity and clip.</summary>
public struct UIDrawItem
{
    public Graphic graphic;
    public Rect rect;

    /// <summary>The world scale of the element (for font sizes and offsets given in canvas units).</summary>
    public Vector2 scale;

    public float alpha;
    public Rect clip;
    public bool clipped;

    /// <summary>Blocks the pointer (raycast target, not under a group that lets it through).</summary>
    public bool blocks;
}

/// <summary>A canvas of this frame and its range of draw items.</summary>
public struct UICanvasEntry
{
    public Canvas canvas;
    public int layer;
    public int order;
    public int sequence;
    public int first;
    public int count;
}

/// <summary>A line to draw this frame.</summary>
public struct UILineEntry
{
    public LineRenderer line;
    public int layer;
    public int order;
    public int sequence;
    public Rect clip;
    public bool clipped;
}

/// <summary>A cursor picture to draw this frame, at a world position.</summary>
public struct UICursorEntry
{
    public CursorPicture cursor;
    public Vector2 position;
}

/// <summary>
/// This frame's user interface in drawing order: the canvases sorted by layer and order, each with its graphics in
/// tree order, and every line of the scene. Layout runs here (it also keeps the objects' local positions at their
/// pivots). Built once per frame for input and again for drawing; its buffers are reused.
/// </summary>
public static class UIFrame
{
    private static UIDrawItem[] s_items = new UIDrawItem[256];
    private static UICanvasEntry[] s_canvases = new UICanvasEntry[8];
    private static UILineEntry[] s_lines = new UILineEntry[64];
    private struct Nested
    {
        public SceneObject obj;
        public Canvas canvas;
        public Rect parentRect;
        public Transform2D parentXf;
        public Vector2 parentPivot;
        public float alpha;
        public Rect clip;
        public bool clipped;
        public bool blocks;
        public int sequence;
    }

    private static Nested[] s_nested = new Nested[8];
    private static int s_nested_count;
    private static UICursorEntry[] s_cursors = new UICursorEntry[4];
    private static int s_cursor_count;
    private static int s_item_count;
    private static int s_canvas_count;
    private static int s_line_count;

    public static ReadOnlySpan<UIDrawItem> Items => s_items.AsSpan(0, s_item_count);

    public static ReadOnlySpan<UICanvasEntry> Canvases => s_canvases.AsSpan(0, s_canvas_count);

    public static ReadOnlySpan<UILineEntry> Lines => s_lines.AsSpan(0, s_line_count);

    /// <summary>The cursor pictures shown under the pointer (at world positions), drawn above everything.</summary>
    public static ReadOnlySpan<UICursorEntry> Cursors => s_cursors.AsSpan(0, s_cursor_count);

    public static int BuiltFrame { get; private set; } = -1;

    private static readonly Dictionary<SceneObject, RectTransform> s_line_clips = new();

    static UIFrame() => Engine.Core.EngineState.Resetting += () => s_line_clips.Clear();

    /// <summary>Clips the lines under <paramref name="root"/> (a panel's line objects) to a rectangle; null removes it.</summary>
    public static void ClipLines(SceneObject root, RectTransform? area)
    {
        if (area == null)
        {
            s_line_clips.Remove(root);
        }
        else
        {
            s_line_clips[root] = area;
        }
    }

    public static void Build()
    {
        s_item_count = 0;
        s_canvas_count = 0;
        s_line_count = 0;
        s_nested_count = 0;
        s_cursor_count = 0;
        var canvasSize = UISpace.CanvasSize;
        var screenRect = new Rect(0, 0, canvasSize.X, canvasSize.Y);
        var roots = SceneRoot.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!root.ActiveSelf || root.IsDestroyed)
            {
                continue;
            }
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null || !canvas.Enabled)
            {
                if (s_line_clips.TryGetValue(root, out var area) && !area.IsDestroyed)
                {
                    VisitLinesOnly(root, 0, area.WorldRect, area.GameObject.ActiveInHierarchy);
                }
                else
                {
                    VisitLinesOnly(root, 0, default, false);
                }
                continue;
            }
            if (s_canvas_count == s_canvases.Length)
            {
                Array.Resize(ref s_canvases, s_canvases.Length * 2);
            }
            var first = s_item_count;
            Visit(root, screenRect, Transform2D.identity, Vector2.Zero, 1f, default, false, true, isRoot: true);
            s_canvases[s_canvas_count++] = new UICanvasEntry
            {
                canvas = canvas,
                layer = SortingLayers.IndexOf(canvas.sortingLayerName),
                order = canvas.sortingOrder,
                sequence = r * 1000,
                first = first,
                count = s_item_count - first,
            };
            // canvases inside the tree draw on their own layer and order
            for (var k = 0; k < s_nested_count; k++)
            {
                var n = s_nested[k];
                if (s_canvas_count == s_canvases.Length)
                {
                    Array.Resize(ref s_canvases, s_canvases.Length * 2);
                }
                var start = s_item_count;
                Visit(n.obj, n.parentRect, n.parentXf, n.parentPivot, n.alpha, n.clip, n.clipped, n.blocks);
                s_canvases[s_canvas_count++] = new UICanvasEntry
                {
                    canvas = n.canvas,
                    layer = SortingLayers.IndexOf(n.canvas.sortingLayerName),
                    order = n.canvas.sortingOrder,
                    sequence = r * 1000 + k + 1,
                    first = start,
                    count = s_item_count - start,
                };
            }
            s_nested_count = 0;
        }
        SortCanvases();
        SortLines();
        BuiltFrame = Engine.Core.Time.FrameCount;
    }

    /// <summary>The topmost object under a world point that blocks the pointer, or null.</summary>
    public static SceneObject? Raycast(Vector2 world)
    {
        for (var c = s_canvas_count - 1; c >= 0; c--)
        {
            var entry = s_canvases[c];
            for (var i = entry.first + entry.count - 1; i >= entry.first; i--)
            {
                ref var item = ref s_items[i];
                if (item.blocks && item.rect.Contains(world) && (!item.clipped || item.clip.Contains(world)) && !item.graphic.IsDestroyed)
                {
                    return item.graphic.GameObject;
                }
            }
        }
        return null;
    }

    private static void Visit(SceneObject obj, Rect parentRect, Transform2D parentXf, Vector2 parentPivot, float alpha, Rect clip, bool clipped, bool blocks, bool isRoot = false)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        RectTransform? rt = null;
        CanvasGroup? group = null;
        Animator? animator = null;
        Button? button = null;
        var mask = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform t:
                    rt = t;
                    break;
                case CanvasGroup g when g.Enabled:
                    group = g;
                    break;
                case Animator a when a.Enabled:
                    animator = a;
                    break;
                case Button b when b.Enabled:
                    button = b;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = true;
                    break;
            }
        }
        Rect rect;
        Vector2 pivot;
        if (isRoot)
        {
            rect = parentRect;
            pivot = Vector2.Zero;
        }
        else if (rt != null)
        {
            rect = rt.ComputeRect(parentRect);
            pivot = rect.PointAt(rt.pivot);
        }
        else
        {
            rect = parentRect;
            pivot = rect.center;
        }
        var localPosition = pivot - parentPivot;
        if (!isRoot && obj.LocalPosition != localPosition)
        {
            obj.LocalPosition = localPosition;
        }
        var scale = obj.LocalScale;
        if (button != null)
        {
            scale *= button.CurrentScale;
            if (button.targetGraphic != null)
            {
                button.targetGraphic.stateTint = button.CurrentTint;
            }
        }
        var xf = parentXf.ScaledAbout(pivot, scale);
        if (group != null)
        {
            alpha *= group.alpha;
            blocks &= group.blocksRaycasts;
        }
        if (animator != null)
        {
            alpha *= animator.Alpha;
        }
        var world = xf.Apply(rect);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled)
            {
                continue;
            }
            if (c is Graphic graphic)
            {
                if (s_item_count == s_items.Length)
                {
                    Array.Resize(ref s_items, s_items.Length * 2);
                }
                s_items[s_item_count++] = new UIDrawItem
                {
                    graphic = graphic,
                    rect = world,
                    scale = xf.scale,
                    alpha = alpha,
                    clip = clip,
                    clipped = clipped,
                    blocks = blocks && graphic.raycastTarget && alpha > 0.01f,
                };
            }
            else if (c is LineRenderer line)
            {
                AddLine(line, clip, clipped);
            }
            else if (c is CursorPicture cursor)
            {
                AddCursor(cursor);
            }
        }
        if (mask)
        {
            clip = clipped ? clip.Intersect(world) : world;
            clipped = true;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<Canvas>() is { Enabled: true } nested)
            {
                if (s_nested_count == s_nested.Length)
                {
                    Array.Resize(ref s_nested, s_nested.Length * 2);
                }
                s_nested[s_nested_count++] = new Nested
                {
                    obj = child,
                    canvas = nested,
                    parentRect = rect,
                    parentXf = xf,
                    parentPivot = pivot,
                    alpha = alpha,
                    clip = clip,
                    clipped = clipped,
                    blocks = blocks,
                    sequence = s_nested_count,
                };
                continue;
            }
            Visit(child, rect, xf, pivot, alpha, clip, clipped, blocks);
        }
    }

    private static void VisitLinesOnly(SceneObject obj, int depth, Rect clip, bool clipped)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LineRenderer line && line.Enabled)
            {
                AddLine(line, clip, clipped);
            }
            else if (components[i] is CursorPicture cursor && cursor.Enabled)
            {
                AddCursor(cursor);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitLinesOnly(children[i], depth + 1, clip, clipped);
        }
    }

    private static void AddCursor(CursorPicture cursor)
    {
        if (cursor.picture.Length == 0)
        {
            return;
        }
        if (s_cursor_count == s_cursors.Length)
        {
            Array.Resize(ref s_cursors, s_cursors.Length * 2);
        }
        s_cursors[s_cursor_count++] = new UICursorEntry { cursor = cursor, position = cursor.GameObject.WorldPosition };
    }

    private static void AddLine(LineRenderer line, Rect clip, bool clipped)
    {
        if (line.positionCount == 0)
        {
            return;
        }
        if (s_line_count == s_lines.Length)
        {
            Array.Resize(ref s_lines, s_lines.Length * 2);
        }
        s_lines[s_line_count] = new UILineEntry
        {
            line = line,
            layer = SortingLayers.IndexOf(line.sortingLayerName),
            order = line.sortingOrder,
            sequence = s_line_count,
            clip = clip,
            clipped = clipped,
        };
        s_line_count++;
    }

    private static int Compare(int layerA, int orderA, int seqA, int layerB, int orderB, int seqB) =>
        layerA != layerB ? layerA.CompareTo(layerB) : orderA != orderB ? orderA.CompareTo(orderB) : seqA.CompareTo(seqB);

    private static void SortCanvases()
    {
        for (var i = 1; i < s_canvas_count; i++)
        {
            var x = s_canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(s_canvases[j].layer, s_canvases[j].order, s_canvases[j].sequence, x.layer, x.order, x.sequence) > 0)
            {
                s_canvases[j + 1] = s_canvases[j];
                j--;
            }
            s_canvases[j + 1] = x;
        }
    }

    private static void SortLines()
    {
        for (var i = 1; i < s_line_count; i++)
        {
            var x = s_lines[i];
            var j = i - 1;
            while (j >= 0 && Compare(s_lines[j].layer, s_lines[j].order, s_lines[j].sequence, x.layer, x.order, x.sequence) > 0)
            {
                s_lines[j + 1] = s_lines[j];
                j--;
            }
            s_lines[j + 1] = x;
        }
    }

    /// <summary>Whether a canvas is drawn before a line (canvases win ties of layer and order).</summary>
    public static bool CanvasBeforeLine(in UICanvasEntry canvas, in UILineEntry line) =>
        canvas.layer != line.layer ? canvas.layer < line.layer : canvas.order <= line.order;
}
