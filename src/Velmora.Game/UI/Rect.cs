using System.Numerics;

namespace Velmora.Game.UI;

/// <summary>A rectangle in canvas units: x to the right, y downwards from the top-left corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);

    public bool Contains(Vector2 point) => point.X >= x && point.X <= xMax && point.Y >= y && point.Y <= yMax;

    public Rect Offset(Vector2 by) => this with { x = x + by.X, y = y + by.Y };
}
