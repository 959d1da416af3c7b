namespace PoseMatch.Engine;

/// <summary>An axis-aligned rectangle; on the screen, X and Y count from the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(XMax, YMax);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vec2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static Rect FromMinMax(Vec2 min, Vec2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
