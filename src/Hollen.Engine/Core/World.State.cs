namespace Hollen.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, object> state = new();

    /// <summary>
    /// Per-world state of a kind that lives above the engine (the game's service registry, say),
    /// made on first use. Static facades keep their data here so two worlds never share it.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (!state.TryGetValue(typeof(T), out object? s))
        {
            s = new T();
            state[typeof(T)] = s;
        }
        return (T)s;
    }
}
