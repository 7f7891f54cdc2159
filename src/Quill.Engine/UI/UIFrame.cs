using System.Numerics;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// This frame's user interface in drawing order: the canvases sorted by layer and order, each with its graphics in
/// tree order, every line of the scene and the cursor pictures. The frame loop makes it once a frame, after the
/// updates, in two phases: <see cref="Layout"/> places every element (and keeps the objects' local positions at their
/// pivots), then <see cref="Build"/> makes the draw list from that layout. Pointer hit-testing, the renderer and
/// off-screen captures all read the one list; its buffers are reused, so a frame allocates nothing.
/// </summary>
public static class UIFrame
{
    private static UIDrawItem[] s_items = new UIDrawItem[256];
    private static UICanvasEntry[] s_canvases = new UICanvasEntry[8];
    private static UILineEntry[] s_lines = new UILineEntry[64];
    private static UICursorEntry[] s_cursors = new UICursorEntry[4];
    private static int s_item_count;
    private static int s_canvas_count;
    private static int s_line_count;
    private static int s_cursor_count;

    /// <summary>An element placed by the layout pass, in the order the draw list takes them.</summary>
    private struct Node
    {
        public SceneObject obj;

        /// <summary>The node it inherits opacity, clip and pointer blocking from; -1 for a canvas's root.</summary>
        public int parent;

        public Rect world;
        public Vector2 scale;
    }

    /// <summary>A canvas (its nodes are a run of the layout) or a root without a canvas (lines only).</summary>
    private struct Segment
    {
        public SceneObject root;
        public Canvas? canvas;
        public int sequence;
        public int first;
        public int count;
    }

    /// <summary>What a node passes to its children while the draw list is made.</summary>
    private struct Inherited
    {
        public float alpha;
        public Rect clip;
        public bool clipped;
        public bool blocks;
    }

    private struct Pending
    {
        public SceneObject obj;
        public Canvas canvas;
        public int parent;
        public Rect parentRect;
        public Transform2D parentXf;
        public Vector2 parentPivot;
    }

    private static Node[] s_nodes = new Node[512];
    private static Inherited[] s_inherited = new Inherited[512];
    private static int s_node_count;
    private static Segment[] s_segments = new Segment[16];
    private static int s_segment_count;
    private static Pending[] s_pending = new Pending[8];
    private static int s_pending_count;

    private static readonly List<Action> s_when_built = new();
    private static readonly List<Action> s_running = new();

    public static ReadOnlySpan<UIDrawItem> Items => s_items.AsSpan(0, s_item_count);

    public static ReadOnlySpan<UICanvasEntry> Canvases => s_canvases.AsSpan(0, s_canvas_count);

    public static ReadOnlySpan<UILineEntry> Lines => s_lines.AsSpan(0, s_line_count);

    /// <summary>The cursor pictures shown under the pointer (at world positions), drawn above everything.</summary>
    public static ReadOnlySpan<UICursorEntry> Cursors => s_cursors.AsSpan(0, s_cursor_count);

    /// <summary>The frame whose layout was made last (-1: none yet).</summary>
    public static int LaidOutFrame { get; private set; } = -1;

    /// <summary>The frame whose draw list was made last (-1: none yet).</summary>
    public static int BuiltFrame { get; private set; } = -1;

    /// <summary>How many draw lists were made since the start (one a frame in the frame loop).</summary>
    public static long BuildCount { get; private set; }

    private static readonly Dictionary<SceneObject, RectTransform> s_line_clips = new();

    static UIFrame() => Engine.Core.EngineState.Resetting += Forget;

    private static void Forget()
    {
        s_line_clips.Clear();
        s_when_built.Clear();
        Array.Clear(s_items, 0, s_item_count);
        Array.Clear(s_canvases, 0, s_canvas_count);
        Array.Clear(s_lines, 0, s_line_count);
        Array.Clear(s_cursors, 0, s_cursor_count);
        Array.Clear(s_nodes, 0, s_node_count);
        Array.Clear(s_segments, 0, s_segment_count);
        s_item_count = s_canvas_count = s_line_count = s_cursor_count = s_node_count = s_segment_count = 0;
        LaidOutFrame = -1;
        BuiltFrame = -1;
    }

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

    /// <summary>
    /// Runs <paramref name="action"/> once, on the main thread, right after the next draw list is made and before it
    /// is drawn (an off-screen capture reads the frame there).
    /// </summary>
    public static void WhenBuilt(Action action) => s_when_built.Add(action);

    /// <summary>The frame's phases after the updates: the layout pass, the draw list, then what waited for it.</summary>
    public static void Make()
    {
        Layout();
        Build();
        RunWhenBuilt();
    }

    /// <summary>
    /// The layout pass: every active element's rectangle inside its parent's, scaled by its chain, and its object's
    /// local position set to its pivot's place.
    /// </summary>
    public static void Layout()
    {
        s_node_count = 0;
        s_segment_count = 0;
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
                AddSegment(root, null, r * 1000);
                continue;
            }
            var segment = AddSegment(root, canvas, r * 1000);
            s_pending_count = 0;
            Place(root, -1, screenRect, Transform2D.identity, Vector2.Zero, isRoot: true);
            EndSegment(segment);
            // canvases inside the tree draw on their own layer and order, after the tree that holds them
            for (var k = 0; k < s_pending_count; k++)
            {
                var n = s_pending[k];
                segment = AddSegment(n.obj, n.canvas, r * 1000 + k + 1);
                Place(n.obj, n.parent, n.parentRect, n.parentXf, n.parentPivot);
                EndSegment(segment);
            }
            Array.Clear(s_pending, 0, s_pending_count);
        }
        LaidOutFrame = Engine.Core.Time.FrameCount;
    }

    /// <summary>Makes the draw list from the last layout: graphics with their opacity and clip, lines, cursors.</summary>
    public static void Build()
    {
        Array.Clear(s_items, 0, s_item_count);
        s_item_count = 0;
        s_canvas_count = 0;
        s_line_count = 0;
        s_cursor_count = 0;
        if (s_inherited.Length < s_node_count)
        {
            s_inherited = new Inherited[s_nodes.Length];
        }
        for (var g = 0; g < s_segment_count; g++)
        {
            ref var segment = ref s_segments[g];
            if (segment.canvas == null)
            {
                if (s_line_clips.TryGetValue(segment.root, out var area) && !area.IsDestroyed)
                {
                    CollectLines(segment.root, area.WorldRect, area.GameObject.ActiveInHierarchy);
                }
                else
                {
                    CollectLines(segment.root, default, false);
                }
                continue;
            }
            if (s_canvas_count == s_canvases.Length)
            {
                Array.Resize(ref s_canvases, s_canvases.Length * 2);
            }
            var first = s_item_count;
            for (var i = segment.first; i < segment.first + segment.count; i++)
            {
                Collect(i);
            }
            s_canvases[s_canvas_count++] = new UICanvasEntry
            {
                canvas = segment.canvas,
                layer = SortingLayers.IndexOf(segment.canvas.sortingLayerName),
                order = segment.canvas.sortingOrder,
                sequence = segment.sequence,
                first = first,
                count = s_item_count - first,
            };
        }
        SortCanvases();
        SortLines();
        BuiltFrame = Engine.Core.Time.FrameCount;
        BuildCount++;
    }

    private static void RunWhenBuilt()
    {
        if (s_when_built.Count == 0)
        {
            return;
        }
        s_running.AddRange(s_when_built);
        s_when_built.Clear();
        try
        {
            foreach (var action in s_running)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Logging.Develop.Exception(e);
                }
            }
        }
        finally
        {
            s_running.Clear();
        }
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

    private static int AddSegment(SceneObject root, Canvas? canvas, int sequence)
    {
        if (s_segment_count == s_segments.Length)
        {
            Array.Resize(ref s_segments, s_segments.Length * 2);
        }
        s_segments[s_segment_count] = new Segment { root = root, canvas = canvas, sequence = sequence, first = s_node_count };
        return s_segment_count++;
    }

    private static void EndSegment(int segment) => s_segments[segment].count = s_node_count - s_segments[segment].first;

    private static void Place(SceneObject obj, int parent, Rect parentRect, Transform2D parentXf, Vector2 parentPivot, bool isRoot = false)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        RectTransform? rt = null;
        Button? button = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform t:
                    rt = t;
                    break;
                case Button b when b.Enabled:
                    button = b;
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
        }
        var xf = parentXf.ScaledAbout(pivot, scale);
        if (s_node_count == s_nodes.Length)
        {
            Array.Resize(ref s_nodes, s_nodes.Length * 2);
        }
        var index = s_node_count++;
        s_nodes[index] = new Node { obj = obj, parent = parent, world = xf.Apply(rect), scale = xf.scale };
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.GetComponent<Canvas>() is { Enabled: true } nested)
            {
                if (s_pending_count == s_pending.Length)
                {
                    Array.Resize(ref s_pending, s_pending.Length * 2);
                }
                s_pending[s_pending_count++] = new Pending
                {
                    obj = child,
                    canvas = nested,
                    parent = index,
                    parentRect = rect,
                    parentXf = xf,
                    parentPivot = pivot,
                };
                continue;
            }
            Place(child, index, rect, xf, pivot);
        }
    }

    /// <summary>Adds a laid-out node's graphics, lines and cursor, and what it passes to its children.</summary>
    private static void Collect(int index)
    {
        ref var node = ref s_nodes[index];
        var state = node.parent < 0 ? new Inherited { alpha = 1f, blocks = true } : s_inherited[node.parent];
        var obj = node.obj;
        var mask = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.Enabled:
                    state.alpha *= g.alpha;
                    state.blocks &= g.blocksRaycasts;
                    break;
                case Animator a when a.Enabled:
                    state.alpha *= a.Alpha;
                    break;
                case Button { Enabled: true, targetGraphic: { } target } b:
                    target.stateTint = b.CurrentTint;
                    break;
                case RectMask2D m when m.Enabled:
                    mask = true;
                    break;
            }
        }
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
                    rect = node.world,
                    scale = node.scale,
                    alpha = state.alpha,
                    clip = state.clip,
                    clipped = state.clipped,
                    blocks = state.blocks && graphic.raycastTarget && state.alpha > 0.01f,
                };
            }
            else if (c is LineRenderer line)
            {
                AddLine(line, state.clip, state.clipped);
            }
            else if (c is CursorPicture cursor)
            {
                AddCursor(cursor);
            }
        }
        if (mask)
        {
            state.clip = state.clipped ? state.clip.Intersect(node.world) : node.world;
            state.clipped = true;
        }
        s_inherited[index] = state;
    }

    private static void CollectLines(SceneObject obj, Rect clip, bool clipped)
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
            CollectLines(children[i], clip, clipped);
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
