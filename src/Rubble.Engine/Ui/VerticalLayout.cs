using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// Stacks the active child elements from the top down, in sibling order, <see cref="Spacing"/> apart and inside
/// the padding. Each child keeps its height; its width is stretched to the layout's inner width when
/// <see cref="ControlChildWidth"/> is set, otherwise kept, against the left edge.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing;
    public float PaddingLeft;
    public float PaddingRight;
    public float PaddingTop;
    public float PaddingBottom;
    public bool ControlChildWidth = true;

    /// <summary>Also set this element's height to what the children need: padding, their heights and the spacing between them.</summary>
    public bool FitContentHeight;

    private IEnumerable<UiRect> Children()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveInHierarchy && child.SceneObject.GetComponent<UiRect>() is { } r) yield return r;
        }
    }

    /// <summary>The height the children need: padding, their heights and the spacing between them.</summary>
    public float ContentHeight()
    {
        float total = PaddingTop + PaddingBottom;
        var count = 0;
        foreach (var child in Children())
        {
            total += child.Height;
            count++;
        }
        return count > 0 ? total + Spacing * (count - 1) : total;
    }

    internal void FitHeight()
    {
        if (FitContentHeight && GetComponent<UiRect>() is { } own) own.Height = ContentHeight();
    }

    /// <summary>Places the children; the layout pass runs it every frame.</summary>
    internal void Arrange()
    {
        var top = PaddingTop;
        foreach (var child in Children())
        {
            var size = child.Size;
            var pivot = child.Pivot;
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(ControlChildWidth ? 1 : 0, 1);
            float x;
            if (ControlChildWidth)
            {
                child.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), size.Y);
                x = PaddingLeft * (1 - pivot.X) - PaddingRight * pivot.X;
            }
            else
            {
                child.SizeDelta = size;
                x = PaddingLeft + pivot.X * size.X;
            }
            child.AnchoredPosition = new Vector2(x, -top - (1 - pivot.Y) * size.Y);
            top += size.Y + Spacing;
        }
    }
}
