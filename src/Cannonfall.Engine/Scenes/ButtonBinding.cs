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

    /// <summary>A binding to the public method <paramref name="methodName"/> of <paramref name="target"/>, called with no
    /// argument, or with the clicking component when <paramref name="passSelf"/>; a method that does not fit throws
    /// <see cref="ArgumentException"/>.</summary>
    public ButtonBinding(Component target, string methodName, bool passSelf = false)
    {
        Target = target;
        MethodName = methodName;
        PassSelf = passSelf;
        method = Resolve(target.GetType(), methodName, passSelf)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public method {methodName}({(passSelf ? "one argument" : "")})", nameof(methodName));
    }

    /// <summary>A binding to a method already found with <see cref="Resolve"/> (a scene built again from its blueprint).</summary>
    internal ButtonBinding(Component target, MethodInfo method, bool passSelf)
    {
        Target = target;
        MethodName = method.Name;
        PassSelf = passSelf;
        this.method = method;
    }

    /// <summary>The component whose method is called.</summary>
    public Component Target { get; private set; }
    /// <summary>The name of the method called.</summary>
    public string MethodName { get; }
    /// <summary>Whether the clicking component is passed to the method.</summary>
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
