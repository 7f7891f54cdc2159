using System.Numerics;
using Quill.Engine.Scene;

namespace Quill.Engine.UI;

/// <summary>
/// The rectangle of an element: anchors (fractions of the parent's rectangle), a pivot (fraction of its own),
/// the pivot's offset from the anchor point and the size beyond the anchors' span. The object's local scale scales
/// the element and its children about the pivot. Layout sets the object's local position to the pivot's place.
/// </summary>
public sealed class RectTransform : UIBehaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>An extra offset of the pivot driven by animations.</summary>
    public Vector2 animationOffset;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>Stretches the element over the whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle inside a parent rectangle (both in the parent's layout space).</summary>
    public Rect ComputeRect(Rect parent)
    {
        var aMin = parent.PointAt(anchorMin);
        var aMax = parent.PointAt(anchorMax);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition + animationOffset;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    public Vector2 PivotPoint(Rect own) => own.PointAt(pivot);

    /// <summary>The element's rectangle in world units with every scale of its chain applied.</summary>
    public Rect WorldRect
    {
        get
        {
            Resolve(GameObject, out var local, out var xf);
            return xf.Apply(local);
        }
    }

    /// <summary>The four world corners: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = WorldRect;
        corners[0] = r.min;
        corners[1] = new Vector2(r.xMin, r.yMax);
        corners[2] = r.max;
        corners[3] = new Vector2(r.xMax, r.yMin);
    }

    /// <summary>
    /// The layout rectangle of <paramref name="obj"/> (in its parent's space) and the transform from that space to the
    /// world, own scale included. Objects without a rectangle fill their parent; a root fills the canvas.
    /// </summary>
    internal static void Resolve(SceneObject obj, out Rect rect, out Transform2D xf)
    {
        if (obj.Parent == null)
        {
            var size = UISpace.CanvasSize;
            rect = new Rect(0, 0, size.X, size.Y);
            xf = Transform2D.identity;
            return;
        }
        Resolve(obj.Parent, out var parentRect, out var parentXf);
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null)
        {
            rect = parentRect;
            xf = parentXf.ScaledAbout(parentRect.center, obj.LocalScale);
            return;
        }
        rect = rt.ComputeRect(parentRect);
        xf = parentXf.ScaledAbout(rect.PointAt(rt.pivot), obj.LocalScale);
    }

    /// <summary>Creates an object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        return rt;
    }
}
