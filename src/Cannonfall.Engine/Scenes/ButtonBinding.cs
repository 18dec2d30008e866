using System.Reflection;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scenes;

/// <summary>
/// A call wired in scene data: a public method of a target component, with no argument or with the
/// pressing button's object as its argument. Scene files write
/// {"target": "Canvas/Manager", "component": "GameManager", "method": "RestartScene", "passSelf": false}.
/// </summary>
public sealed class ButtonBinding
{
    private MethodInfo? method;

    public ButtonBinding(Component target, string methodName, bool passSelf = false)
    {
        Target = target;
        MethodName = methodName;
        PassSelf = passSelf;
        method = Resolve(target.GetType(), methodName, passSelf)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public method {methodName}({(passSelf ? "one argument" : "")})", nameof(methodName));
    }

    public Component Target { get; private set; }
    public string MethodName { get; }
    public bool PassSelf { get; }

    /// <summary>Finds the public method a binding names: no parameters, or one object, component or button parameter when it passes itself.</summary>
    public static MethodInfo? Resolve(Type type, string methodName, bool passSelf)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != methodName) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (!passSelf && ps.Length == 0) return m;
            if (passSelf && ps.Length == 1) return m;
        }
        return null;
    }

    /// <summary>Calls the method; <paramref name="self"/> is the pressing element's component (or object) when the binding passes itself.</summary>
    public void Invoke(Component self)
    {
        if (!Target.Exists()) return;
        method ??= Resolve(Target.GetType(), MethodName, PassSelf);
        if (method is null) return;
        try
        {
            if (!PassSelf)
            {
                method.Invoke(Target, null);
            }
            else
            {
                Type p = method.GetParameters()[0].ParameterType;
                object? arg = p.IsInstanceOfType(self) ? self
                    : p == typeof(SceneObject) ? self.SceneObject
                    : self.SceneObject.GetComponent(p);
                method.Invoke(Target, [arg]);
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Target.Runtime.ReportFault(Target, CallPoint.Binding, e.InnerException);
        }
    }

    internal ButtonBinding RemapTarget(Component newTarget)
    {
        var copy = (ButtonBinding)MemberwiseClone();
        copy.Target = newTarget;
        return copy;
    }
}
