using System.Collections.Concurrent;
using System.Reflection;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scheduling;

/// <summary>
/// Starting a timed sequence by the name of the component's method that makes it, as a scene's timers and the
/// delayed calls are named: <c>this.StartSequence("Countdown")</c> calls the parameterless instance method
/// "Countdown" (public or not) that returns <see cref="IEnumerator{Wait}"/> and starts what it returns, running it
/// at once up to its first wait. A name that no such method carries is logged once per call and starts nothing.
/// Methods are looked up once per type and name.
/// </summary>
public static class NamedSequences
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Starts the sequence that the method <paramref name="methodName"/> of <paramref name="owner"/> returns; null when there is none.</summary>
    public static Sequence? StartSequence(this Component owner, string methodName)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        MethodInfo? method = Methods.GetOrAdd((owner.GetType(), methodName), static key => Find(key.Item1, key.Item2));
        if (method is null)
        {
            owner.Runtime.Log.Error($"{owner.GetType().Name} has no parameterless method \"{methodName}\" returning a timed sequence");
            return null;
        }
        return owner.StartSequence((IEnumerator<Wait>)method.Invoke(owner, null)!);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(IEnumerator<Wait>)) return m;
        }
        return null;
    }
}
