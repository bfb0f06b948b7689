using System.Collections.Concurrent;
using System.Reflection;

namespace Emberlap.Game.Screens.Layout;

/// <summary>
/// Checks at load that a button's operation exists on the class it names. The component itself is found
/// only at the first click (the game adds it after the asset is built), but its class is known now, and a
/// misspelt operation would otherwise leave a button that can never be pressed.
/// </summary>
internal static class ButtonMethodCheck
{
    private static readonly ConcurrentDictionary<string, Type[]> ComponentTypes = new(StringComparer.Ordinal);

    /// <summary>Null when the operation exists (or the class is not known here); otherwise the problem.</summary>
    public static string? Problem(string componentName, string methodName)
    {
        var types = ComponentTypes.GetOrAdd(componentName, FindTypes);
        if (types.Length == 0) return null;
        foreach (var type in types)
        {
            try
            {
                DelayedCalls.Resolve(type, methodName);
                return null;
            }
            catch (MissingMethodException)
            {
            }
        }
        return $"names \"{methodName}\", which {componentName} does not have (an operation without parameters)";
    }

    private static Type[] FindTypes(string name)
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type != null && type.Name == name && typeof(Component).IsAssignableFrom(type)) found.Add(type);
            }
        }
        return found.ToArray();
    }
}
