using System.Numerics;

namespace Platform;

/// <summary>The result of a 2D ray cast: the point hit, its normal, the distance and the object hit.</summary>
public struct RaycastHit2D
{
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public float Fraction;
    public Transform? Transform;
}
