namespace Tetherblade.Engine;

/// <summary>
/// Makes one copy of a template tree inside an open scene assembly: first every object and component (with
/// their field initialisers), then every content value in file order, so references find the whole copy.
/// Overrides of a nested copy are bound after the nested template's own values, so they win.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly Scene _scene;
    private readonly ContentLibrary _library;
    private readonly List<Pending> _pending = new();
    private readonly ContentOrigins? _origins;

    private readonly record struct Pending(Component? Target, SceneObject? Owner, FieldSpec Field, FieldOverride? Override, RefScope Scope, string File);

    public TemplateBuilder(Scene scene, ContentLibrary library)
    {
        _scene = scene;
        _library = library;
        _origins = scene.TryGetService<ContentOrigins>();
    }

    /// <summary>The top objects made so far, to discard them if the copy fails half way.</summary>
    public List<SceneObject> Created { get; } = new();

    public SceneObject Build(TemplateNode node, Transform? parent, RefScope scope, bool top = true)
    {
        SceneObject obj;
        if (node.Nested != null)
        {
            var inner = new RefScope();
            obj = Build(node.Nested.RootNode, parent, inner, top);
        }
        else
        {
            obj = _scene.CreateObject(node.Name ?? "Object", parent?.SceneObject);
            if (top) Created.Add(obj);
            if (scope.Tops == null) scope.Root ??= obj;
        }
        if (node.Nested != null && node.Name != null) obj.Name = node.Name;
        if (node.Tag != null) obj.Tag = node.Tag;
        if (node.Layer.HasValue) obj.Layer = node.Layer.Value;
        var t = obj.Transform;
        if (node.Position.HasValue) t.LocalPosition = node.Position.Value;
        if (node.Rotation.HasValue) t.LocalRotation = MathUtil.FromEuler(node.Rotation.Value);
        if (node.Scale.HasValue) t.LocalScale = node.Scale.Value;
        if (node.Active.HasValue) obj.SetActive(node.Active.Value);

        for (int i = 0; i < node.Components.Count; i++)
        {
            var spec = node.Components[i];
            var c = (Component)TypeMembers.Of(spec.Type).Create();
            obj.AddComponent(c);
            _origins?.Component(c, node.File, spec.JsonPath);
            if (spec.Enabled.HasValue) c.SetEnabledSilently(spec.Enabled.Value);
            for (int f = 0; f < spec.Fields.Count; f++) _pending.Add(new Pending(c, null, spec.Fields[f], null, scope, node.File));
        }
        for (int i = 0; i < node.Children.Count; i++) Build(node.Children[i], t, scope, false);
        for (int i = 0; i < node.Overrides.Count; i++)
            _pending.Add(new Pending(null, obj, node.Overrides[i].Field, node.Overrides[i], scope, node.File));
        return obj;
    }

    /// <summary>Binds every recorded value; the first bad one raises its ContentException.</summary>
    public void BindAll()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            var ctx = new ReadContext(_library, p.File, p.Scope, _scene.Assets);
            var target = p.Target ?? FindOverrideTarget(p, ctx);
            var value = ValueReader.ReadMember(p.Field.Member, target, p.Field.Value, ctx, p.Field.JsonPath);
            try
            {
                p.Field.Member.Set(target, value);
                _origins?.Member(target, p.Field.Member.Name, p.File, p.Field.JsonPath);
            }
            catch (Exception e) when (e is not ContentException)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
                throw new ContentException(p.File, p.Field.JsonPath, $"setting {p.Field.Member.Name} failed: {inner.Message}", inner);
            }
        }
        _pending.Clear();
    }

    private static Component FindOverrideTarget(in Pending p, in ReadContext ctx)
    {
        var o = p.Override!;
        var scope = new RefScope { Root = p.Owner };
        var obj = scope.Resolve(o.ObjectPath, out string? why)
            ?? throw ValueReader.Fail(ctx, p.Field.JsonPath, $"'{o.ObjectPath}' is not in the nested copy: {why}");
        for (int i = 0; i < obj.ComponentCount; i++)
            if (o.ComponentType.IsInstanceOfType(obj.GetComponentAt(i))) return obj.GetComponentAt(i);
        throw ValueReader.Fail(ctx, p.Field.JsonPath, $"object '{obj.Name}' of the nested copy has no {o.ComponentType.Name}");
    }

    /// <summary>Keeps a half-built copy out of play: inactive, so assembly wakes nothing, and destroyed.</summary>
    public void DiscardCreated()
    {
        for (int i = 0; i < Created.Count; i++)
        {
            Created[i].SetActiveSilently(false);
            _scene.Destroy(Created[i]);
        }
    }
}
