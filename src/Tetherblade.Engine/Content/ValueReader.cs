/*
 * Converts raw template and asset JSON into .NET values as members are bound. Read picks a
 * conversion by target type and calls itself for list elements; for plain classes it goes through
 * BindObject and ReadMember, which come back to Read for each member. Objects with a "ref",
 * "asset" or "template" key normally go to ReadReference, which uses the scope and library in the
 * ReadContext. Scene references resolve only among objects that already exist, so a copy must be
 * built before its values are read. Bad content ends in a ContentException that names the file and
 * the JSON path, which grows with each level.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tetherblade.Engine;

/// <summary>Converts a JSON value into a value of a member's type: numbers, text, enums, vectors, colours,
/// lists, plain nested classes, and references to objects, data assets and templates.</summary>
internal static class ValueReader
{
    /// <summary>
    /// Reads a value. For a plain class or struct, <paramref name="existing"/> (the member's current value,
    /// set by its initialiser) is filled in rather than replaced, so values content leaves out keep the
    /// defaults the code gave them.
    /// </summary>
    public static object? Read(Type type, JsonElement v, in ReadContext ctx, string path, object? existing = null)
    {
        // Null is settled before the nullable wrapper is removed: int? accepts null, int refuses
        // it, and any other value for int? is then read as a plain int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw Fail(ctx, path, $"null is not a value for {Describe(type)}");
        }
        if (underlying != null) type = underlying;

        // a plain class may have a field called "template" or "ref"; its object is then its own
        if (v.ValueKind == JsonValueKind.Object && IsReference(v, out string kind) && !(IsPlain(type) && TypeMembers.Of(type).Find(kind) != null))
            return ReadReference(type, v, kind, ctx, path);

        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(ctx, path, type, v);
        // bool counts as a primitive in .NET, so it has to be handled before the IsPrimitive test
        // sends the type to ReadNumber.
        if (type == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(ctx, path, type, v) };
        if (type.IsEnum) return ReadEnum(type, v, ctx, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(type, v, ctx, path);
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, ctx, path, type); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3, ctx, path, type); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, ctx, path, type); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // Euler degrees as designers think of them; four numbers are taken as the raw quaternion
            var f = Floats(v, 3, 4, ctx, path, type);
            // Four numbers need not have unit length: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Rgba)) return ReadColour(v, ctx, path);
        // These types are linked to, not written inline. A concrete component can also pass
        // IsPlain, so without this stop the code below would create a loose instance that belongs
        // to no object.
        if (type == typeof(Template) || typeof(SceneObject) == type || typeof(Transform) == type
            || typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))
            throw Fail(ctx, path, $"{Describe(type)} takes a reference ({ReferenceHint(type)}) or null, not {Kind(v)}");
        if (typeof(Delegate).IsAssignableFrom(type)) throw Fail(ctx, path, $"{Describe(type)} is set in code, not in content");
        // Runs before any element is read, so the element type is judged even for an empty list.
        // It also stops arrays of more than one dimension, which the single-index code below could
        // not fill.
        if ((type.IsArray || type.IsGenericType) && !IsSupported(type)) throw Fail(ctx, path, $"{Describe(type)} cannot be set from content");
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(ctx, path, type, v);
            // The length has to pass before the array is allocated at that size.
            CheckLength(v, ctx, path);
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            // Elements get no existing value, so a plain class in a list starts from a new
            // instance. A null element is stored for a reference or nullable type and refused for
            // other value types.
            foreach (var item in v.EnumerateArray()) { array.SetValue(Read(element, item, ctx, JsonPaths.Index(path, i)), i); i++; }
            return array;
        }
        // Content replaces a list and does not add to it: [4, 5] over an initialiser's {1, 2, 3}
        // leaves {4, 5}.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(ctx, path, type, v);
            CheckLength(v, ctx, path);
            var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(Read(element, item, ctx, JsonPaths.Index(path, i))); i++; }
            return list;
        }
        if (IsPlain(type))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Wrong(ctx, path, type, v);
            var members = TypeMembers.Of(type);
            // The current value is reused only if its type matches exactly; if the initialiser
            // assigned a subclass, a new instance of the declared type takes its place. A struct
            // arrives as a boxed copy, so the changes reach the member only when the caller sets
            // the returned object. A class is changed in place, so members set before a failure
            // stay changed.
            var obj = existing != null && existing.GetType() == type ? existing : members.Create();
            BindObject(obj, members, v, ctx, path);
            return obj;
        }
        throw Fail(ctx, path, $"{Describe(type)} cannot be set from content");
    }

    /// <summary>Reads a value for a member of <paramref name="target"/>, held to the member's size limit.</summary>
    public static object? ReadMember(MemberBinding m, object target, JsonElement v, in ReadContext ctx, string path)
    {
        // Only a field of a plain type passes on its current value. For a property ExistingValue
        // gives null, so a plain class held there starts from its constructor's defaults.
        var value = Read(m.Type, v, ctx, path, ExistingValue(m, target));
        // The check comes before the value is set, so a setter that allocates never sees an
        // oversized number. A value equal to the limit passes.
        if (m.SizeLimit is long max && value != null && Convert.ToDouble(value, CultureInfo.InvariantCulture) > max)
            throw Fail(ctx, path, $"{v.GetRawText()} is past the limit of {max} for {m.Name}: it sizes an allocation");
        return value;
    }

    /// <summary>Sets every member named in a JSON object; unknown names are errors.</summary>
    public static void BindObject(object target, TypeMembers members, JsonElement obj, in ReadContext ctx, string path, string? skip = null)
    {
        // Members are set in file order, and those the JSON does not name are left untouched.
        foreach (var p in obj.EnumerateObject())
        {
            if (skip != null && p.NameEquals(skip)) continue;
            string at = JsonPaths.Member(path, p.Name);
            var m = members.Find(p.Name) ?? throw Fail(ctx, at, $"unknown field '{p.Name}' on {members.Type.Name}");
            var value = ReadMember(m, target, p.Value, ctx, at);
            try { m.Set(target, value); }
            catch (Exception e) when (e is not ContentException)
            {
                // A setter called by reflection has its exception wrapped in
                // TargetInvocationException, whose message says nothing about the cause, so the
                // inner exception is reported.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
                throw Fail(ctx, at, $"setting {m.Name} failed: {inner.Message}");
            }
        }
    }

    /// <summary>
    /// Answers are kept per type. The factory asks for element types while it runs, which
    /// ConcurrentDictionary permits because it calls factories outside its locks.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Supported = new();

    /// <summary>Whether content can write a value of this type at all (so an empty list of callbacks is refused too).</summary>
    public static bool IsSupported(Type type) => Supported.GetOrAdd(type, static t =>
    {
        // Unwraps the nullable so that List<int?> is judged by int.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string) || t == typeof(bool) || t == typeof(decimal) || t.IsEnum) return true;
        // char, IntPtr and UIntPtr are primitives for which ReadNumber has no case.
        if (t.IsPrimitive) return t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rgba)) return true;
        if (t == typeof(Template) || t == typeof(SceneObject) || t == typeof(Transform)) return true;
        if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSupported(t.GetGenericArguments()[0]);
        // A plain class is accepted without a look at its members; an unsupported one is reported
        // when content names it.
        return IsPlain(t);
    });

    /// <summary>The member's current value when content fills it in place (a plain class or struct).</summary>
    public static object? ExistingValue(MemberBinding m, object target) =>
        !m.IsProperty && IsPlain(m.Type) && !IsReferenceType(m.Type) ? m.Get(target) : null;

    /// <summary>
    /// Such types can pass IsPlain, yet their members must not be filled through a field that only
    /// points at them. ExistingValue uses this to leave their current value out.
    /// </summary>
    private static bool IsReferenceType(Type t) =>
        t == typeof(Template) || t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t);

    /// <summary>Classes and structs of the game or engine whose fields content can fill in.</summary>
    public static bool IsPlain(Type type)
    {
        // Passing these tests does not rule out components or data assets, so callers have to
        // treat reference types separately. Interfaces and abstract classes drop out because they
        // cannot be created.
        if (type.IsPrimitive || type.IsEnum || type.IsInterface || type.IsAbstract || type.IsPointer) return false;
        if (type.IsGenericTypeDefinition) return false;
        string ns = type.Namespace ?? "";
        // The dot matters: "System.Numerics" is excluded, while a game namespace such as
        // "Systems.Combat" is not. A type without a namespace counts as game code.
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)) return false;
        return TypeMembers.Of(type).HasDefaultConstructor;
    }

    /// <summary>
    /// The first matching key in file order decides the kind, wherever it stands: {"component":
    /// "Light", "ref": "Lamp"} is still a "ref". The value must be a JSON object, since
    /// EnumerateObject throws on other kinds.
    /// </summary>
    private static bool IsReference(JsonElement v, out string kind)
    {
        kind = "";
        foreach (var p in v.EnumerateObject())
        {
            if (p.NameEquals("ref") || p.NameEquals("asset") || p.NameEquals("template")) { kind = p.Name; return true; }
        }
        return false;
    }

    private static object? ReadReference(Type type, JsonElement v, string kind, in ReadContext ctx, string path)
    {
        string? target = null;
        string? componentName = null;
        // Reference objects are strict: "component" is allowed only beside "ref", and a second
        // kind, as in {"ref": ..., "asset": ...}, is an unexpected key.
        foreach (var p in v.EnumerateObject())
        {
            string at = JsonPaths.Member(path, p.Name);
            if (p.Name == kind)
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw Fail(ctx, at, $"'{kind}' takes a path string, not {Kind(p.Value)}");
                target = p.Value.GetString();
            }
            else if (kind == "ref" && p.NameEquals("component"))
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw Fail(ctx, at, $"'component' takes a type name, not {Kind(p.Value)}");
                componentName = p.Value.GetString();
            }
            else throw Fail(ctx, at, $"unexpected key '{p.Name}' in a {kind} reference");
        }
        // Cannot be null here: IsReference found this key in the same object, and the loop has
        // either stored its string or thrown.
        string refPath = target!;
        switch (kind)
        {
            case "asset":
            {
                // Tested before loading, so a field that cannot hold an asset does not cause one
                // to be read.
                if (!typeof(DataAsset).IsAssignableFrom(type)) throw Fail(ctx, path, $"{Describe(type)} cannot hold a data asset");
                var asset = ctx.Library.LoadAssetFor(refPath, ctx.File, path)
                    ?? throw Fail(ctx, path, $"no asset '{refPath}' ({ctx.Library.AssetFileName(refPath)} does not exist)");
                // The field may ask for a particular DataAsset subclass, which can only be
                // compared once the asset is loaded.
                if (!type.IsInstanceOfType(asset)) throw Fail(ctx, path, $"asset '{refPath}' is a {asset.GetType().Name}, not a {type.Name}");
                return ctx.Assets != null ? ctx.Assets.Of(asset) : asset;
            }
            case "template":
            {
                if (type != typeof(Template)) throw Fail(ctx, path, $"{Describe(type)} cannot hold a template (a Template field can)");
                // The field receives the template itself; no objects are created from it here.
                return ctx.Library.LoadTemplateFor(refPath, ctx.File, path)
                    ?? throw Fail(ctx, path, $"no template '{refPath}' ({refPath}.json does not exist)");
            }
            // Only "ref" gets this far, because IsReference yields no other kind.
            default:
            {
                bool wantsObject = type == typeof(SceneObject) || type == typeof(Transform);
                if (!wantsObject && !typeof(Component).IsAssignableFrom(type))
                    throw Fail(ctx, path, $"{Describe(type)} cannot hold an object reference");
                if (ctx.Scope == null) throw Fail(ctx, path, "a data asset cannot refer to scene objects");
                var obj = ctx.Scope.Resolve(refPath, out string? why) ?? throw Fail(ctx, path, $"reference '{refPath}' does not resolve: {why}");
                if (type == typeof(SceneObject)) return obj;
                if (type == typeof(Transform)) return obj.Transform;
                Type wanted = type;
                if (componentName != null)
                {
                    // Narrows the search below the field's own type. A field of type Component
                    // with "component": "Light" looks for a Light; the assignability test makes
                    // sure that whatever is found fits the field.
                    wanted = ContentTypes.Find(componentName) ?? throw Fail(ctx, path, $"unknown component type '{componentName}'");
                    if (!type.IsAssignableFrom(wanted)) throw Fail(ctx, path, $"{componentName} is not a {type.Name}");
                }
                // The first match in the object's component order is taken, and a subclass of the
                // wanted type counts as a match.
                for (int i = 0; i < obj.ComponentCount; i++)
                {
                    var c = obj.GetComponentAt(i);
                    if (wanted.IsInstanceOfType(c)) return c;
                }
                throw Fail(ctx, path, $"reference '{refPath}' does not resolve: object '{obj.Name}' has no {wanted.Name}");
            }
        }
    }

    private static object ReadEnum(Type type, JsonElement v, in ReadContext ctx, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(ctx, path, $"{type.Name} takes a name ({string.Join(", ", Enum.GetNames(type))}), not {Kind(v)}");
        string s = v.GetString()!;
        // Enum.TryParse would also read "7" as the value 7, so text that starts with a digit or
        // sign is refused before it.
        bool numeric = s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+');
        if (!numeric && Enum.TryParse(type, s, false, out var value))
        {
            // TryParse combines comma-separated names for any enum. A flags enum may keep the
            // result; for others, "A, B" with A = 1 and B = 2 gives 3 and is refused unless 3 has
            // a name. Matching is case-sensitive.
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            if (flags || Enum.IsDefined(type, value!)) return value!;
        }
        throw Fail(ctx, path, $"'{s}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private static object ReadNumber(Type type, JsonElement v, in ReadContext ctx, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(ctx, path, type, v);
        var code = Type.GetTypeCode(type);
        switch (code)
        {
            case TypeCode.Single:
            {
                // Read as double so the range can be tested before narrowing: 1e39 would turn into
                // infinity in the cast, but here it is reported.
                double d = v.GetDouble();
                return Math.Abs(d) <= float.MaxValue ? (float)d : throw Fail(ctx, path, $"{v.GetRawText()} does not fit in float");
            }
            case TypeCode.Double: return v.GetDouble();
            case TypeCode.Decimal: return v.TryGetDecimal(out var m) ? m : throw Fail(ctx, path, $"{v.GetRawText()} does not fit in decimal");
            // Integers go through decimal, which holds every 64-bit value exactly where a double
            // would round the largest ones. 1e30 is beyond decimal itself and fails at
            // TryGetDecimal; 300 for a byte parses, then overflows in ChangeType.
            case TypeCode.Int32:
            case TypeCode.Int64:
            case TypeCode.Int16:
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.UInt32:
            case TypeCode.UInt64:
            case TypeCode.UInt16:
            {
                // whole numbers only, though "3.0" and "1e3" are whole
                if (!v.TryGetDecimal(out var whole))
                    throw Fail(ctx, path, $"{v.GetRawText()} does not fit in {Describe(type)}");
                // ChangeType rounds without complaint, so 2.5 would become 2 if fractions were not
                // refused first.
                if (whole != decimal.Truncate(whole)) throw Fail(ctx, path, $"{v.GetRawText()} is not a whole number, as {Describe(type)} needs");
                try { return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw Fail(ctx, path, $"{v.GetRawText()} does not fit in {Describe(type)}"); }
            }
            default: throw Fail(ctx, path, $"{Describe(type)} cannot be set from content");
        }
    }

    /// <summary>
    /// Expects a JSON array. A list of exactly the maximum length passes, and in nested lists each
    /// one is measured by itself.
    /// </summary>
    private static void CheckLength(JsonElement v, in ReadContext ctx, string path)
    {
        int n = v.GetArrayLength();
        if (n > ContentLimits.MaxListLength) throw Fail(ctx, path, $"a list of {n} items is past the limit of {ContentLimits.MaxListLength}");
    }

    /// <summary>
    /// The returned array is as long as the JSON list, between min and max, so callers that accept
    /// 3 or 4 numbers use its Length to tell the forms apart.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max, in ReadContext ctx, string path, Type type)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(ctx, path, type, v);
        int n = v.GetArrayLength();
        if (n < min || n > max)
            throw Fail(ctx, path, $"{type.Name} takes {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers, got {n}");
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Fail(ctx, JsonPaths.Index(path, i), $"expected a number, got {Kind(item)}");
            f[i++] = item.GetSingle();
        }
        return f;
    }

    private static Rgba ReadColour(JsonElement v, in ReadContext ctx, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            return Rgba.TryParse(s, out var c) ? c : throw Fail(ctx, path, $"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
        // Floats would refuse a non-list too, but its message would not mention the text forms.
        if (v.ValueKind != JsonValueKind.Array) throw Fail(ctx, path, $"a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)], not {Kind(v)}");
        var f = Floats(v, 3, 4, ctx, path, typeof(Rgba));
        for (int i = 0; i < f.Length; i++)
            if (f[i] < 0f || f[i] > 1f) throw Fail(ctx, JsonPaths.Index(path, i), $"colour channels run from 0 to 1, got {f[i].ToString(CultureInfo.InvariantCulture)}");
        // Three channels mean fully opaque: [1, 0.5, 0] gets alpha 1.
        return Rgba.FromFloats(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// The last form covers objects, transforms and components alike.
    /// </summary>
    private static string ReferenceHint(Type type) =>
        type == typeof(Template) ? "{\"template\": path}" : typeof(DataAsset).IsAssignableFrom(type) ? "{\"asset\": path}" : "{\"ref\": path}";

    /// <summary>
    /// TemplateParser words its errors with this as well, so a change shows up in both.
    /// </summary>
    public static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Names types the way C# source does, working inwards through lists: a list of lists of Single
    /// reads "List&lt;List&lt;float&gt;&gt;". Types not listed keep their runtime name, such as
    /// Int64.
    /// </summary>
    private static string Describe(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{Describe(type.GetGenericArguments()[0])}>";
        return type.Name switch { "Single" => "float", "Int32" => "int", "Double" => "double", "Boolean" => "bool", "String" => "string", _ => type.Name };
    }

    private static ContentException Wrong(in ReadContext ctx, string path, Type type, JsonElement v) =>
        Fail(ctx, path, $"expected {Expected(type)} for {Describe(type)}, got {Kind(v)}");

    private static string Expected(Type type)
    {
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type.IsPrimitive || type == typeof(decimal)) return "a number";
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return "a list";
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return "a list of numbers";
        return "an object";
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, which lets it stand in ?? and
    /// conditional expressions.
    /// </summary>
    public static ContentException Fail(in ReadContext ctx, string path, string reason) => new(ctx.File, path, reason);
}
