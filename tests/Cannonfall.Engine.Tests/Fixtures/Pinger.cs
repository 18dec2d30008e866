using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>Methods for delayed and repeating calls; each call is journalled with the frame it ran in.</summary>
public sealed class Pinger : Component
{
    public int pings;
    public int pongs;

    public List<long> pingFrames = [];

    public void Ping()
    {
        pings++;
        pingFrames.Add(Time.FrameCount);
    }

    public void Pong() => pongs++;

    public void Boom() => throw new InvalidOperationException("boom from a delayed call");

    private void Hidden() => pongs += 100;
}
