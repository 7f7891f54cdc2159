namespace Quill.Engine.UI;

/// <summary>Moves an element to the place of one of three marker rectangles, by the layout family of the screen.</summary>
public sealed class UIAdapter : UIBehaviour
{
    public RectTransform? rectTransformHeight;
    public RectTransform? rectTrreansformNormal;
    public RectTransform? rectTransformWidth;

    protected override void Start()
    {
        var marker = PhoneScale.Current switch
        {
            PhoneScaleType.Height => rectTransformHeight,
            PhoneScaleType.Width => rectTransformWidth,
            _ => rectTrreansformNormal,
        };
        var own = GameObject.GetComponent<RectTransform>();
        if (marker == null || own == null || GameObject.Parent == null)
        {
            return;
        }
        var target = marker.WorldRect.PointAt(marker.pivot);
        var current = own.WorldRect.PointAt(own.pivot);
        RectTransform.Resolve(GameObject.Parent, out _, out var parentXf);
        var scale = parentXf.scale;
        own.anchoredPosition += new System.Numerics.Vector2(
            scale.X == 0 ? 0 : (target.X - current.X) / scale.X,
            scale.Y == 0 ? 0 : (target.Y - current.Y) / scale.Y);
    }
}
