using System.Reflection;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Services;
using Cannonfall.Shooting;

namespace Cannonfall;

/// <summary>
/// The game's state that belongs to the process rather than to a scene: the ball budget, the wave score and
/// its out-of-balls flag, the aim target's sweep lines, the run's sound switch, every registered-manager slot (a
/// static "instance" or "Instance" of a component class), the shared instances of the plain service classes and
/// the engine's page index of the paged scroll views. A new process starts with the values below; an in-process
/// rerun of the game (tests, benchmarks) calls <see cref="Reset"/> to start from the same place.
/// </summary>
public static class ProcessState
{
    /// <summary>The ball budget before the first cannon starts (a cannon's start sets 10).</summary>
    public const int FirstBudget = 15;

    /// <summary>Puts every process-wide value back as a new process has it.</summary>
    public static void Reset()
    {
        CannonController.totalBalls = FirstBudget;
        PagedScrollView.ResetCurrentPage();
        GroundCheck.levelscore = 0;
        GroundCheck.outOfBalls = false;
        TargetController.xPos = default;
        TargetController.yPos = default;
        SoundManager.mutedForRun = false;
        ZentorNetworking.ForgetSharedInstance();
        SocialEventsManager.ForgetSharedInstance();
        const BindingFlags statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        foreach (Type t in GameAssembly.Assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(t)) continue;
            foreach (FieldInfo f in t.GetFields(statics))
                if (f.Name is "instance" or "Instance" && f.FieldType == t && !f.IsInitOnly) f.SetValue(null, null);
            foreach (PropertyInfo p in t.GetProperties(statics))
                if (p.Name is "instance" or "Instance" && p.PropertyType == t && p.SetMethod is not null) p.SetValue(null, null);
        }
    }
}
