namespace Cannonfall.Engine.Physics;

public enum CollisionDetectionMode { Discrete, Continuous }
