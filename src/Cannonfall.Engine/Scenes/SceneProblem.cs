namespace Cannonfall.Engine.Scenes;

/// <summary>A problem a component finds in the values a scene file gave it (a zero radius, a missing template):
/// <paramref name="Field"/> names the field ("(object)" for the object as a whole), <paramref name="Problem"/> says what is wrong.</summary>
public readonly record struct SceneProblem(string Field, string Problem);
