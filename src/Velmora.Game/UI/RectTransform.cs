using System.Numerics;

namespace Velmora.Game.UI;

/// <summary>
/// Where a UI element sits on its canvas: <see cref="rect"/> is relative to the top-left corner
/// of the nearest parent element (or of the canvas), in canvas units with y downwards.
/// </summary>
public sealed class RectTransform : Component
{
    private Rect _rect;

    public Rect rect
    {
        get => _rect;
        set
        {
            if (_rect == value) return;
            _rect = value;
            GetComponentInParent<Canvas>()?.MarkDirty();
        }
    }

    /// <summary>The element's rectangle on the canvas: its own offset plus every parent element's.</summary>
    public Rect canvasRect
    {
        get
        {
            var offset = Vector2.Zero;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                if (t.GetComponent<Canvas>() != null) break;
                var parent = t.GetComponent<RectTransform>();
                if (parent != null) offset += parent._rect.position;
            }
            return _rect.Offset(offset);
        }
    }
}
