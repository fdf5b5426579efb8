namespace Tallyfold.Game.Board;

/// <summary>A board cell: lane <see cref="x"/> (0 to 4, left to right) and row <see cref="y"/> (0 to 6 from the bottom; -1 is the preview strip).</summary>
public class Index
{
    public int x;
    public int y;

    public Index(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Index Instance(int x, int y) => new(x, y);

    public Index Clone() => new(x, y);

    public override string ToString() => "index: " + x + ", " + y;
}
