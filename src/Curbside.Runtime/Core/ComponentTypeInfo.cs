/*
 * Reflects over a component class to learn which of Component's hooks it overrides, and caches the
 * answer as flags per type. Component.Attach asks Of for the entry, which is built on the first
 * request for that type. Method looks up parameterless methods by name later, on demand, and
 * caches misses as well as hits.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Curbside.Runtime;

/// <summary>Which hooks a component type overrides, so the loop only calls what does something.</summary>
internal sealed class ComponentTypeInfo
{
    // every subclass of Component keeps these members when compiled ahead of time (see Component)
    internal const DynamicallyAccessedMemberTypes Hooks = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>
    /// Static, so games running side by side share it; racing threads may both build an entry, but
    /// only one is kept and returned.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly ConcurrentDictionary<string, MethodInfo?> _methods = new();
    [DynamicallyAccessedMembers(Hooks)] private readonly Type _type;

    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasStart, HasTriggers, HasCollision;

    private ComponentTypeInfo([DynamicallyAccessedMembers(Hooks)] Type t)
    {
        _type = t;
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasStart = Overrides(t, "Start");
        HasTriggers = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") ||
                      Overrides(t, "OnTriggerExit");
        HasCollision = Overrides(t, "OnCollisionEnter");
    }

    public static ComponentTypeInfo Of([DynamicallyAccessedMembers(Hooks)] Type t) => Cache.GetOrAdd(t, Make);

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "the cache's keys come only from Of, whose types carry Hooks")]
    private static ComponentTypeInfo Make(Type t) => new(t);

    // a base class of a component is itself a Component subclass, so its hooks are kept too
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component's annotation keeps the members of every class in the chain")]
    public MethodInfo? Method(string name) => _methods.GetOrAdd(name, n =>
    {
        // Walking up with DeclaredOnly also finds private methods of base classes, which a lookup
        // on the derived type would miss. The most derived match wins, and Component's own methods
        // are left out.
        for (var t = _type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    private static bool Overrides([DynamicallyAccessedMembers(Hooks)] Type t, string name)
    {
        // The first lookup fits only hooks without arguments; OnTriggerEnter(Collider) fails it
        // and is found by name alone.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null)
                ?? t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public).FirstOrDefault(x => x.Name == name);
        // An override inherited from an intermediate base class counts too, as its DeclaringType
        // is that class.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
