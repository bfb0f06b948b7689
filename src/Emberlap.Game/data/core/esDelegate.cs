using System.Reflection;

namespace Emberlap.Game.Data.Core;

/// <summary>
/// A callback wired by name: a target component and the name of one of its methods. The owner states the
/// callback's signature when it asks for the delegate, so one wiring type serves every kind of callback.
/// </summary>
public class esDelegate
{
    public Component? target;
    public string method = "";

    /// <summary>Parameter types of the callback, filled for the editor.</summary>
    public List<Type> parameters = new();

    public esDelegate() { }

    public esDelegate(Component? target, string methodName) => setDelegate(target, methodName);

    public void setDelegate(Component? target, string methodName)
    {
        this.target = target;
        method = methodName ?? "";
    }

    public bool isValid => target != null && !string.IsNullOrEmpty(method);

    /// <summary>
    /// The target's method bound as <typeparamref name="T"/>, or null when nothing is wired.
    /// A method name the target does not have (with that signature) throws: it is a wiring mistake.
    /// </summary>
    public T? createDelegate<T>() where T : Delegate
    {
        if (target == null || string.IsNullOrEmpty(method)) return null;
        var invoke = typeof(T).GetMethod("Invoke")!;
        var argTypes = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var found = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, argTypes, null);
        if (found == null)
            throw new MissingMethodException(target.GetType().Name, method);
        return (T)Delegate.CreateDelegate(typeof(T), target, found);
    }

    public void updateDelegateParameter<T>() where T : Delegate
    {
        parameters.Clear();
        foreach (var p in typeof(T).GetMethod("Invoke")!.GetParameters()) parameters.Add(p.ParameterType);
    }

    public void createMethodParamType() => parameters ??= new List<Type>();

    public void clearMethodParamType() => parameters.Clear();

    public void addMethodParamType(Type type) => parameters.Add(type);

    /// <summary>Editor hook: subclasses list their callback's parameter types here.</summary>
    public virtual void addMethodParamType() { }
}
