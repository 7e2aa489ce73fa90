/*
 * Checks names held as text in built components and adds a message for each one that resolves to
 * nothing. Check walks the object trees depth first; for each component, CheckComponent takes the
 * cached list of fields to examine that Find made by reflection, reads their values and tests them
 * against a method lookup or the animator controller. Faults go to one Sink per Check call, which
 * uses the recorded origins to turn a component and field into a file and JSON path. The objects
 * must already be bound, since the checks read the live field values.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tetherblade.Engine;

/// <summary>
/// Checks the names that content and code pass by text, on a built (unwoken) copy: every widget call's
/// method against its target's class, and every name marked <see cref="AnimatorParameterAttribute"/>,
/// <see cref="AnimatorStateAttribute"/> or <see cref="InvokeTargetAttribute"/> against the animator
/// controller bound on the same object, or against the component's own operations. Marked constants and
/// static fields are the code's own names; they are checked on every copy that carries the component.
/// </summary>
internal static class ContentLinks
{
    /// <summary>
    /// DeclaredOnly goes with the climb through base types in Find: each level yields just its own
    /// fields, so an inherited field is not linked twice, and private fields of base classes are
    /// still reached.
    /// </summary>
    private const BindingFlags AllFields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private enum LinkKind { UiEvent, Parameter, State, Invoke }

    /// <summary>
    /// EventValue is the type an event passes on, null for an event without a value and for the
    /// other kinds. ParameterType has meaning for Parameter links alone.
    /// </summary>
    private sealed record Link(FieldInfo Field, LinkKind Kind, Type? EventValue, AnimatorParameterType ParameterType)
    {
        public bool InCode => Field.IsStatic;
    }

    /// <summary>
    /// Keyed by the component's concrete type, because a type's fields and attributes stay the same
    /// while the values read through them differ per component.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Link[]> LinksOf = new();

    /// <summary>
    /// The caller owns both errors and seen; passing the same seen set to several calls reports a
    /// repeated fault once across them.
    /// </summary>
    public static void Check(IReadOnlyList<SceneObject> objects, ContentOrigins origins, string file, ICollection<string> errors, ISet<string> seen)
    {
        var sink = new Sink(origins, file, errors, seen);
        foreach (var o in objects) Walk(o, sink);
    }

    private static void Walk(SceneObject obj, Sink sink)
    {
        for (int i = 0; i < obj.ComponentCount; i++) CheckComponent(obj, obj.GetComponentAt(i), sink);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, sink);
    }

    private static void CheckComponent(SceneObject obj, Component c, Sink sink)
    {
        var links = LinksOf.GetOrAdd(c.GetType(), Find);
        if (links.Length == 0) return;
        AnimatorController? controller = null;
        // A separate flag is needed because null is also a valid answer: without it, an object
        // with no usable controller would be searched again for every link.
        bool controllerLooked = false;
        foreach (var link in links)
        {
            object? value = link.InCode ? link.Field.GetValue(null) : link.Field.GetValue(c);
            if (link.Kind == LinkKind.UiEvent)
            {
                CheckCalls(c, link, value, sink);
                continue;
            }
            if (link.Kind != LinkKind.Invoke && !controllerLooked)
            {
                controller = BoundController(obj);
                controllerLooked = true;
            }
            int index = 0;
            foreach (var name in Names(value, out bool many))
            {
                // The order of the arms matters. Invoke comes first because it needs no
                // controller; after it, a missing controller lets state and parameter names pass,
                // as there is nothing to compare them with. A null reason means the name is good.
                string? reason = link.Kind switch
                {
                    LinkKind.Invoke => Component.FindInvokeTarget(c.GetType(), name) != null ? null
                        : $"'{name}' is no operation of {c.GetType().Name} that a delayed call can run (one taking no parameters and returning nothing)",
                    _ when controller == null => null,
                    LinkKind.State => controller.FindState(name) >= 0 ? null : $"'{name}' is not a state of {Describe(controller)}",
                    _ => ParameterFault(controller, name, link.ParameterType),
                };
                if (reason != null) sink.Report(c, link, many ? index : -1, reason);
                index++;
            }
        }
    }

    private static void CheckCalls(Component c, Link link, object? value, Sink sink)
    {
        // The type argument of a UiEvent<> is not known here, so its list is read by field name.
        // Renaming that public field would make the lookup give null and skip these calls without
        // any error.
        var calls = value switch
        {
            UiEvent e => e.calls,
            _ when value != null => value.GetType().GetField("calls")?.GetValue(value) as List<UiCall>,
            _ => null,
        };
        if (calls == null) return;
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call == null) { sink.Report(c, link, $".calls[{i}]", "a call cannot be null"); continue; }
            if (call.target == null) { sink.Report(c, link, $".calls[{i}].target", "the call has no target"); continue; }
            if (UiCall.FindMethod(call.target.GetType(), call.method, link.EventValue) != null) continue;
            string takes = link.EventValue == null ? "no parameters" : $"a {TypeName(link.EventValue)} or no parameters";
            sink.Report(c, link, $".calls[{i}].method",
                $"{call.target.GetType().Name} has no method '{call.method}' that a widget can call (one taking {takes} and returning nothing)");
        }
    }

    private static string TypeName(Type t) =>
        t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t == typeof(int) ? "int" : t == typeof(string) ? "string" : t.Name;

    /// <summary>
    /// Parameters are told apart only as trigger or not. For a name the controller holds as a
    /// trigger but the field marks as another type, the two sides of the comparison are true and
    /// false, and the fault reads "is a trigger of …, not a bool".
    /// </summary>
    private static string? ParameterFault(AnimatorController controller, string name, AnimatorParameterType type)
    {
        int p = controller.FindParameter(Animator.StringToHash(name));
        if (p < 0) return $"'{name}' is not a parameter of {Describe(controller)}";
        bool trigger = controller.IsTrigger(p);
        if (trigger == (type == AnimatorParameterType.Trigger)) return null;
        return $"'{name}' is a {(trigger ? "trigger" : "bool")} of {Describe(controller)}, not a {(trigger ? "bool" : "trigger")}";
    }

    private static string Describe(AnimatorController c) => c.AssetPath.Length > 0 ? c.AssetPath : "its animator controller";

    /// <summary>The controller of the animator on the object, built; null when there is none usable
    /// (a broken controller file is reported for that file).</summary>
    private static AnimatorController? BoundController(SceneObject obj)
    {
        var controller = obj.GetComponent<Animator>()?.controller;
        if (controller == null) return null;
        // Only a ContentException is absorbed here; any other failure while building ends the
        // whole check.
        try { controller.EnsureBuilt(); }
        catch (ContentException) { return null; }
        return controller;
    }

    private static IEnumerable<string> Names(object? value, out bool many)
    {
        // A null value gives no names, so an unset field passes, while an empty string is still
        // checked as a name.
        many = value is not string;
        return value switch
        {
            string s => new[] { s },
            IEnumerable<string> list => list.Where(n => n != null),
            _ => Array.Empty<string>(),
        };
    }

    private static Link[] Find(Type type)
    {
        var found = new List<Link>();
        // Stops below Component, so the engine's own base fields are not examined.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(AllFields))
            {
                var eventValue = EventValue(f.FieldType, out bool isEvent);
                // An instance event is linked by its type alone, with no attribute. Name fields
                // need one, and the first match in the order parameter, state, invoke decides the
                // single link.
                if (isEvent && !f.IsStatic) { found.Add(new Link(f, LinkKind.UiEvent, eventValue, default)); continue; }
                if (!IsNames(f.FieldType)) continue;
                if (f.GetCustomAttribute<AnimatorParameterAttribute>() is { } p) found.Add(new Link(f, LinkKind.Parameter, null, p.Type));
                else if (f.GetCustomAttribute<AnimatorStateAttribute>() != null) found.Add(new Link(f, LinkKind.State, null, default));
                else if (f.GetCustomAttribute<InvokeTargetAttribute>() != null) found.Add(new Link(f, LinkKind.Invoke, null, default));
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// Climbs the bases so that a class derived from UiEvent&lt;float&gt; gives float. A null
    /// result is ambiguous, which is why isEvent separates an event without a value from a field
    /// that is no event.
    /// </summary>
    private static Type? EventValue(Type t, out bool isEvent)
    {
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
        {
            if (b == typeof(UiEvent)) { isEvent = true; return null; }
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UiEvent<>)) { isEvent = true; return b.GetGenericArguments()[0]; }
        }
        isEvent = false;
        return null;
    }

    private static bool IsNames(Type t) => t == typeof(string) || (typeof(IEnumerable<string>).IsAssignableFrom(t) && t != typeof(string));

    /// <summary>Turns a fault on a built component into "file: $.path: reason", once per distinct text.</summary>
    private sealed class Sink(ContentOrigins origins, string file, ICollection<string> errors, ISet<string> seen)
    {
        /// <summary>
        /// An index of -1 marks a single string, whose path ends at the field; the second name of a
        /// list gets the suffix "[1]".
        /// </summary>
        public void Report(Component c, Link link, int index, string reason) =>
            Report(c, link, index >= 0 ? $"[{index}]" : "", reason);

        /// <summary>
        /// Picks the place by who supplied the value: code for a static field, the recorded origin
        /// for a field that content set, otherwise the component's place with the member name
        /// appended, since no content set that member.
        /// </summary>
        public void Report(Component c, Link link, string suffix, string reason)
        {
            string name = link.Field.Name;
            string where, at;
            if (link.InCode)
            {
                // the code's own name: the place is the component that brings it into this copy
                (where, at) = Place(c);
                reason = $"{link.Field.DeclaringType!.Name}.{name}{suffix} in code: {reason}";
            }
            else if (origins.Find(c, name) is { } set)
            {
                (where, at) = (set.File, set.JsonPath + suffix);
            }
            else
            {
                (where, at) = Place(c);
                at = JsonPaths.Member(at, name) + suffix;
                reason = $"(the code's default) {reason}";
            }
            string message = $"{where}: {at}: {reason}";
            // The key is the finished text with file and path, so copies whose origins lead to the
            // same spot give one error, while the same bad name in two places gives two.
            if (seen.Add(message)) errors.Add(message);
        }

        /// <summary>
        /// A component with no recorded origin is placed at the root of the file given to Check.
        /// </summary>
        private (string, string) Place(Component c) =>
            origins.Find(c) is { } p ? (p.File, p.JsonPath) : (file, JsonPaths.Root);
    }
}
