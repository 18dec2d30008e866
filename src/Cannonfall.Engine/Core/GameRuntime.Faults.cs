namespace Cannonfall.Engine.Core;

public sealed partial class GameRuntime
{
    /// <summary>Calls one lifecycle hook, keeping a faulty component from stopping the frame.</summary>
    internal void Call(Component c, CallPoint point)
    {
        try
        {
            switch (point)
            {
                case CallPoint.OnCreated: c.OnCreated(); break;
                case CallPoint.OnEnabled: c.OnEnabled(); break;
                case CallPoint.BeforeFirstFrame: c.BeforeFirstFrame(); break;
                case CallPoint.OnPhysicsStep: c.OnPhysicsStep(); break;
                case CallPoint.OnFrame: c.OnFrame(); break;
                case CallPoint.OnDisabled: c.OnDisabled(); break;
                case CallPoint.OnRemoved: c.OnRemoved(); break;
            }
        }
        catch (Exception e)
        {
            ReportFault(c, point, e);
        }
    }

    /// <summary>
    /// Logs an exception that game code threw at <paramref name="point"/>: in full the first time for that component
    /// and point, then as a count at the 2nd, 4th, 8th ... time. The counts live on the component, so they go with it.
    /// </summary>
    internal void ReportFault(Component c, CallPoint point, Exception e)
    {
        int count = c.CountFault(point);
        string where = c.SceneObject.Path;
        if (count == 1)
            Log.Error($"{c.GetType().Name}.{point} on \"{where}\" threw {e}");
        else if ((count & (count - 1)) == 0)
            Log.Error($"{c.GetType().Name}.{point} on \"{where}\" threw {e.GetType().Name} again ({count} times so far)");
    }
}

/// <summary>The points at which the engine calls game code, as fault reports name them.</summary>
internal enum CallPoint { OnCreated, OnEnabled, BeforeFirstFrame, OnPhysicsStep, OnFrame, OnDisabled, OnRemoved, Trigger, Collision, Sequence, DelayedCall, Binding }
