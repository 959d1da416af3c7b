namespace PoseMatch.Engine.Physics;

/// <summary>What a ray hit: the collider, the world point and surface normal there, and the distance along the ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vec3 Point, Vec3 Normal, float Distance);
