/*
 * Finds by reflection which hooks a component class overrides and keeps the answer per type, so
 * attaching a second instance costs only a lookup; Lifecycle reads the flags to pick the per-frame
 * lists a component joins and who hears pause and quit.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Shadowstrike.Platform.Physics;

namespace Shadowstrike.Platform.Scenes;

/// <summary>Which optional hooks a component class overrides, found once per class.</summary>
internal sealed class ComponentHooks
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> cache = new();

    public bool update, fixedUpdate, lateUpdate, gui, trigger, pause, quit;

    public static ComponentHooks For(Type t) => cache.GetOrAdd(t, static type => new ComponentHooks
    {
        update = Overrides(type, "Update"),
        fixedUpdate = Overrides(type, "FixedUpdate"),
        lateUpdate = Overrides(type, "LateUpdate"),
        gui = Overrides(type, "OnGUI"),
        trigger = Overrides(type, "OnTriggerEnter", typeof(Collider)),
        pause = Overrides(type, "OnApplicationPause", typeof(bool)),
        quit = Overrides(type, "OnApplicationQuit"),
    });

    static bool Overrides(Type type, string method, params Type[] args)
    {
        // The base definition must lead back to Component, so a hiding or unrelated Update does
        // not count, while an override inherited from an intermediate class does.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
