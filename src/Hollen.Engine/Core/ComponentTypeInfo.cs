/*
 * Caches what reflection finds out about component types, so the cost is paid once per type and
 * per message name. Get hands out one shared ComponentTypeInfo per type, whose constructor tests
 * the per-frame callbacks. Receivers asks MessageReceiver.Find for the methods of a name and keeps
 * the result. Each MessageReceiver compiles its method into delegates; a caller should check Fits
 * before Invoke or InvokeReturning, as the compiled casts throw on an argument of the wrong type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Hollen.Engine;

/// <summary>
/// What the engine knows about a component type, found once by reflection: which per-frame
/// callbacks it overrides, and its message receivers by name.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly Type Type;
    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasGui;
    private readonly ConcurrentDictionary<string, MessageReceiver[]> receivers = new(StringComparer.Ordinal);

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasUpdate = Overrides(type, nameof(Component.OnUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.OnFixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.OnLateUpdate));
        HasGui = Overrides(type, nameof(Component.OnGui));
    }

    /// <summary>
    /// Threads that race here may each build an info, but GetOrAdd keeps one and returns it to all
    /// of them.
    /// </summary>
    public static ComponentTypeInfo Get(Type type) =>
        cache.TryGetValue(type, out ComponentTypeInfo? info) ? info : cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        // The empty parameter list picks the exact callback, so an overload such as OnUpdate(int)
        // is ignored.
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition rules out a method that merely hides the callback with "new"; the
        // declaring type rules out the empty body inherited from Component. If A overrides
        // OnUpdate and B derives from A without its own, B still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>The methods of that name taking zero or one parameter, most derived first.</summary>
    public MessageReceiver[] Receivers(string name)
    {
        // The common path is a hit: no closure, no allocation.
        if (receivers.TryGetValue(name, out MessageReceiver[]? found))
            return found;
        // A name without any receiver is stored as an empty array, so it is searched for just once
        // too.
        return receivers.GetOrAdd(name, MessageReceiver.Find(Type, name));
    }
}

/// <summary>One method that can answer a named message, as a compiled call.</summary>
internal sealed class MessageReceiver
{
    public readonly MethodInfo Method;
    public readonly Type? ParameterType;
    public readonly bool IsIterator;
    private readonly Action<Component>? call0;
    private readonly Action<Component, object?>? call1;
    private readonly Func<Component, object?, object?> callReturning;

    private MessageReceiver(MethodInfo method)
    {
        Method = method;
        ParameterInfo[] ps = method.GetParameters();
        // Null marks a method without a parameter; Find lets through no method with more than one.
        ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
        IsIterator = typeof(System.Collections.IEnumerator).IsAssignableFrom(method.ReturnType);

        var self = Expression.Parameter(typeof(Component), "self");
        var arg = Expression.Parameter(typeof(object), "arg");
        Expression target = Expression.Convert(self, method.DeclaringType!);
        // The conversion casts a reference or unboxes a value type, so a null for an int parameter
        // throws here. Fits screens out such arguments.
        Expression callExpr = ParameterType is null
            ? Expression.Call(target, method)
            : Expression.Call(target, method, Expression.Convert(arg, ParameterType));
        // A void method without a parameter gets all three delegates, a void method with one gets
        // call1 and callReturning, and a method that returns a value gets only callReturning.
        if (ParameterType is null && method.ReturnType == typeof(void))
            call0 = Expression.Lambda<Action<Component>>(callExpr, self).Compile();
        if (method.ReturnType == typeof(void))
            call1 = Expression.Lambda<Action<Component, object?>>(callExpr, self, arg).Compile();
        // Void calls are followed by a null constant and other results are converted to object, so
        // one delegate type covers both.
        Expression boxed = method.ReturnType == typeof(void)
            ? Expression.Block(callExpr, Expression.Constant(null, typeof(object)))
            : Expression.Convert(callExpr, typeof(object));
        callReturning = Expression.Lambda<Func<Component, object?, object?>>(boxed, self, arg).Compile();
    }

    public static MessageReceiver[] Find(Type type, string name)
    {
        var found = new List<MessageReceiver>();
        var seen = new HashSet<string>();
        // Walks up one class at a time because reflection on a derived type doesn't return the
        // private methods of its bases. This order also puts the most derived methods first.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length > 1)
                    continue;
                // A by-reference parameter can't be filled from a plain object argument.
                if (m.GetParameters().Any(p => p.ParameterType.IsByRef))
                    continue;
                // An override answers once, as its most derived form.
                string sig = string.Join(',', m.GetParameters().Select(p => p.ParameterType.FullName));
                // The signature is the parameter's type name, or empty without one. Hit() and
                // Hit(int) are therefore both kept, while a base class's Hit(int) is skipped once
                // a derived one was found, even if it is private.
                if (!seen.Add(sig))
                    continue;
                MethodInfo baseDef = m.GetBaseDefinition();
                if (baseDef != m && found.Any(f => f.Method.GetBaseDefinition() == baseDef))
                    continue;
                found.Add(new MessageReceiver(m));
            }
        }
        return found.ToArray();
    }

    /// <summary>Whether this method can take the argument (no argument fits only a method without a parameter).</summary>
    public bool Fits(object? arg, bool hasArg)
    {
        // A method without a parameter accepts any argument, which is then dropped in the call.
        if (ParameterType is null)
            return true;
        if (!hasArg)
            return false;
        if (arg is null)
            return !ParameterType.IsValueType || Nullable.GetUnderlyingType(ParameterType) is not null;
        // No numeric conversion takes place: a boxed int doesn't fit a float parameter.
        return ParameterType.IsInstanceOfType(arg);
    }

    public void Invoke(Component target, object? arg)
    {
        // Tries the most direct delegate first. The last case discards the result, so an iterator
        // method called this way only creates its enumerator and nobody steps it.
        if (call0 is not null)
            call0(target);
        else if (call1 is not null)
            call1(target, arg);
        else
            callReturning(target, arg);
    }

    public object? InvokeReturning(Component target, object? arg) => callReturning(target, arg);
}
