/*
 * Turns methods marked [RPC] into receivers that a remote call can be matched against and run
 * through. For looks a name up on a component type and caches the receivers Find builds, each
 * holding a delegate compiled from an expression tree. A caller must pass the decoded arguments
 * through Fits before Invoke, because the compiled call reads them without checking their kinds.
 * IsDeclared is a separate, broader test by name alone, answered from a set that is rebuilt when
 * the number of loaded assemblies changes.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Hollen.Engine;

/// <summary>
/// One method marked [RPC], as a compiled call that takes the decoded arguments straight
/// from the scratch array (no boxing on the way in).
/// </summary>
internal sealed class RpcReceiver
{
    /// <summary>
    /// Keyed by the exact component type, so a derived type gets its own entry. A name with no
    /// receiver is cached too, as an empty array.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), RpcReceiver[]> cache = new();

    public readonly MethodInfo Method;
    public readonly RpcFrom From;
    public readonly NetValueKind[] Kinds;
    public readonly bool WantsInfo;
    private readonly Func<Component, NetValue[], NetworkMessageInfo, object?> call;

    /// <summary>
    /// Expects kinds to cover every parameter except a trailing NetworkMessageInfo, with only types
    /// KindOf accepts; Find ensures both.
    /// </summary>
    private RpcReceiver(MethodInfo m, RpcFrom from, NetValueKind[] kinds, bool wantsInfo)
    {
        Method = m;
        From = from;
        Kinds = kinds;
        WantsInfo = wantsInfo;
        var self = Expression.Parameter(typeof(Component), "self");
        var args = Expression.Parameter(typeof(NetValue[]), "args");
        var info = Expression.Parameter(typeof(NetworkMessageInfo), "info");
        var ps = m.GetParameters();
        var callArgs = new Expression[ps.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Builds args[i].AsInt, args[i].AsVector3 and so on, picked once from the parameter
            // type, so no type test is left at call time.
            Expression v = Expression.ArrayIndex(args, Expression.Constant(i));
            callArgs[i] = Expression.Property(v, AccessorFor(ps[i].ParameterType));
        }
        if (wantsInfo)
            callArgs[^1] = info;
        // The delegate takes any Component, so the instance is cast to the declaring type; a
        // component of another type makes the call throw.
        Expression target = Expression.Convert(self, m.DeclaringType!);
        Expression body = Expression.Call(target, m, callArgs);
        // Every receiver must yield an object for the one delegate type: void methods yield null,
        // and other results are converted so that Invoke can look for a coroutine.
        body = m.ReturnType == typeof(void)
            ? Expression.Block(body, Expression.Constant(null, typeof(object)))
            : Expression.Convert(body, typeof(object));
        call = Expression.Lambda<Func<Component, NetValue[], NetworkMessageInfo, object?>>(body, self, args, info).Compile();
    }

    /// <summary>
    /// The last branch can assume byte[] because Find has already rejected types KindOf does not
    /// know.
    /// </summary>
    private static string AccessorFor(Type t) =>
        t == typeof(int) ? nameof(NetValue.AsInt)
        : t == typeof(float) ? nameof(NetValue.AsFloat)
        : t == typeof(bool) ? nameof(NetValue.AsBool)
        : t == typeof(string) ? nameof(NetValue.AsString)
        : t == typeof(Vector3) ? nameof(NetValue.AsVector3)
        : t == typeof(Quaternion) ? nameof(NetValue.AsQuaternion)
        : nameof(NetValue.AsBytes);

    /// <summary>
    /// Matches types exactly, so an enum or a long gives None and rules the method out. True stands
    /// for bool as a whole; Fits accepts False for it as well.
    /// </summary>
    private static NetValueKind KindOf(Type t) =>
        t == typeof(int) ? NetValueKind.Int
        : t == typeof(float) ? NetValueKind.Float
        : t == typeof(bool) ? NetValueKind.True
        : t == typeof(string) ? NetValueKind.String
        : t == typeof(Vector3) ? NetValueKind.Vector3
        : t == typeof(Quaternion) ? NetValueKind.Quaternion
        : t == typeof(byte[]) ? NetValueKind.Bytes
        : NetValueKind.None;

    private static readonly object declaredLock = new();
    /// <summary>
    /// Replaced as a whole and not changed once published, which lets IsDeclared read it without
    /// the lock.
    /// </summary>
    private static HashSet<string> declared = new(StringComparer.Ordinal);
    private static int declaredAssemblies;

    /// <summary>
    /// Whether some component type of the loaded assemblies has an [RPC] method of that name.
    /// A peer may only name those: anything else could only fill the session's method table.
    /// </summary>
    public static bool IsDeclared(string name)
    {
        if (Volatile.Read(ref declared).Contains(name))
            return true;
        // Assemblies load as the game starts (its components, tests' own); scan again when their number changed.
        System.Reflection.Assembly[] all = AppDomain.CurrentDomain.GetAssemblies();
        lock (declaredLock)
        {
            // Checked under the lock, so a thread that waited while another scanned the same
            // number of assemblies does not scan again.
            if (all.Length != declaredAssemblies)
            {
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (System.Reflection.Assembly a in all)
                    AddDeclared(a, names);
                declaredAssemblies = all.Length;
                Volatile.Write(ref declared, names);
            }
        }
        return Volatile.Read(ref declared).Contains(name);
    }

    private static void AddDeclared(System.Reflection.Assembly a, HashSet<string> names)
    {
        if (a.IsDynamic)
            return;
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Keeps the types that did load; the ones that failed are null entries, skipped below.
            types = e.Types;
        }
        foreach (Type? t in types)
        {
            if (t is null || !typeof(Component).IsAssignableFrom(t))
                continue;
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsDefined(typeof(RPCAttribute), false))
                    names.Add(m.Name);
            }
        }
    }

    /// <summary>The [RPC] methods of that name on the type and its bases, most derived first.</summary>
    public static RpcReceiver[] For(Type type, string name) => cache.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2));

    private static RpcReceiver[] Find(Type type, string name)
    {
        var found = new List<RpcReceiver>();
        var seen = new HashSet<MethodInfo>();
        // DeclaredOnly at each level also reaches private methods of base classes, which a single
        // lookup on the derived type would not return.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                // This lookup follows overridden methods, so an override without its own [RPC]
                // still takes the attribute of the base method.
                RPCAttribute? attr = m.GetCustomAttribute<RPCAttribute>();
                if (attr is null)
                    continue;
                // An override shares its base definition with the method it overrides, while a
                // method hidden with "new" has its own and is found as a separate receiver.
                MethodInfo baseDef = m.GetBaseDefinition();
                if (!seen.Add(baseDef))
                    continue; // an override answers once, as its most derived form
                ParameterInfo[] ps = m.GetParameters();
                bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
                // For (int, string, NetworkMessageInfo) n is 2 and kinds is Int, String; the info
                // is supplied locally and is not counted among the sent arguments.
                int n = wantsInfo ? ps.Length - 1 : ps.Length;
                var kinds = new NetValueKind[n];
                bool ok = n <= NetLimits.MaxArgs;
                for (int i = 0; i < n && ok; i++)
                {
                    kinds[i] = KindOf(ps[i].ParameterType);
                    ok = kinds[i] != NetValueKind.None && !ps[i].ParameterType.IsByRef;
                }
                if (ok)
                    found.Add(new RpcReceiver(m, attr.From, kinds, wantsInfo));
            }
        }
        return found.ToArray();
    }

    /// <summary>Whether the decoded arguments fit this method's parameters exactly.</summary>
    public bool Fits(NetValue[] args, int count)
    {
        // Compares count rather than args.Length, since the scratch array can be longer than the
        // arguments decoded into it.
        if (count != Kinds.Length)
            return false;
        for (int i = 0; i < count; i++)
        {
            NetValueKind k = args[i].Kind;
            switch (Kinds[i])
            {
                case NetValueKind.True:
                    if (k is not (NetValueKind.True or NetValueKind.False)) return false;
                    break;
                case NetValueKind.String:
                case NetValueKind.Bytes:
                    // Null fits reference types only; its Ref is null, so the accessor hands the
                    // method a null.
                    if (k != Kinds[i] && k != NetValueKind.Null) return false;
                    break;
                default:
                    // Numbers are not converted: an Int 5 is stored in I, and AsFloat would read 0
                    // from V.X.
                    if (k != Kinds[i]) return false;
                    break;
            }
        }
        return true;
    }

    public void Invoke(Component c, NetValue[] args, in NetworkMessageInfo info, World world, string name)
    {
        // Calling an iterator method only creates its enumerator, so it must be started as a
        // routine on the component for its body to run. Other return values are dropped.
        if (call(c, args, info) is IEnumerator routine)
            world.Routines.Start(c, routine, name);
    }
}
