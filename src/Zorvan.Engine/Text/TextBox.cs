/*
 * Describes a rectangle by corner and size; its right and bottom edges count as outside, so two
 * boxes meeting at an edge do not both contain it.
 */
namespace Zorvan.Engine.Text;

/// <summary>An axis-aligned rectangle in a text box's pixels (y down).</summary>
public readonly record struct TextBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Bottom;

    /// <summary>
    /// A box without area adds nothing, so a union can start from default(TextBox).
    /// </summary>
    public TextBox Union(TextBox other)
    {
        if (Width <= 0 || Height <= 0)
        {
            return other;
        }

        if (other.Width <= 0 || other.Height <= 0)
        {
            return this;
        }

        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new TextBox(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}
