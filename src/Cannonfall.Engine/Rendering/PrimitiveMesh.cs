namespace Cannonfall.Engine.Rendering;

/// <summary>Built-in shapes, each 1 unit across, centred on the object (the plane is 10 x 10 in x and z, facing up).</summary>
public enum PrimitiveMesh { None, Cube, Sphere, Cylinder, Plane, Cone, Model }
