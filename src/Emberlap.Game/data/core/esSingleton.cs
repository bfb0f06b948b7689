namespace Emberlap.Game.Data.Core;

/// <summary>A plain object that exists once, made with its default constructor when the class is first used.</summary>
public abstract class esSingleton<T> where T : class, new()
{
    public static readonly T instance = new();
}
