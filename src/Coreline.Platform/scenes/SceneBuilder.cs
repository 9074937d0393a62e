using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

/// <summary>
/// Turns descriptions into scene objects in three passes, so that a faulty description never
/// touches the running scene:
/// <list type="number">
/// <item><see cref="Plan"/> expands templates (counts, instance names, overrides) into a tree of
/// planned objects with their final names;</item>
/// <item><see cref="Check"/> converts every field value against that tree: resources are loaded,
/// references and event listeners resolved; the first fault throws a <see cref="ContentException"/>
/// naming the file and the object path;</item>
/// <item><see cref="Build"/> makes every object and component, fills every field, and only then
/// lets the creation steps run (in description order, depth first), inside one engine batch.</item>
/// </list>
/// A builder is used once.
/// </summary>
internal sealed partial class SceneBuilder
{
    private readonly Engine _engine;
    private readonly string _rootFile;
    private readonly Func<string, ObjectDescription> _template;
    private readonly SceneObject? _liveParent;
    private readonly List<SceneObject> _liveRoots = new();
    private readonly List<PlannedObject> _roots = new();
    /// <summary>The most objects one build makes; the shipped scenes make a few hundred.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>
    /// The deepest nesting of objects, through templates inside templates, that a build follows; the
    /// shipped scenes nest under ten. Deeper, a chain of templates would exhaust the stack.
    /// </summary>
    public const int MaxDepth = 200;

    private readonly List<PlannedObject> _all = new();
    private readonly HashSet<string> _templateStack = new(StringComparer.Ordinal);
    private int _depth;

    /// <param name="rootFile">The file being loaded; every fault names it first.</param>
    /// <param name="template">Gives the parsed template at a content path (cached by the caller).</param>
    /// <param name="liveParent">Where the new roots go (run-time instances), or null for the scene root.</param>
    /// <param name="persistentRootsOnly">
    /// True for a scene load: of the objects alive now, "@/" sees only the persistent ones (the rest
    /// are about to be destroyed).
    /// </param>
    public SceneBuilder(Engine engine, string rootFile, Func<string, ObjectDescription> template, SceneObject? liveParent, bool persistentRootsOnly)
    {
        _engine = engine;
        _rootFile = rootFile;
        _template = template;
        _liveParent = liveParent;
        SeeLiveRoots(persistentRootsOnly);
    }

    /// <summary>
    /// A builder for a scene load that plans on a worker (<see cref="Plan"/> touches no live object);
    /// <see cref="SeeLiveRoots"/> on the main thread then makes it ready to be checked and built.
    /// </summary>
    public SceneBuilder(Engine engine, string rootFile, Func<string, ObjectDescription> template)
    {
        _engine = engine;
        _rootFile = rootFile;
        _template = template;
    }

    /// <summary>Takes the objects alive now that "@/" sees (main thread only).</summary>
    public void SeeLiveRoots(bool persistentRootsOnly)
    {
        _liveRoots.Clear();
        foreach (var root in _engine.Roots)
        {
            if (!root.IsDestroyed && (!persistentRootsOnly || root.PersistentFlag))
            {
                _liveRoots.Add(root);
            }
        }
    }

    /// <summary>Expands the descriptions into planned objects (pass 1).</summary>
    public void Plan(IReadOnlyList<ObjectDescription> objects)
    {
        foreach (var description in objects)
        {
            _roots.AddRange(PlanObject(description, null));
        }
    }

    /// <summary>
    /// Converts every field value and resolves every reference (pass 2). The first fault throws, or,
    /// when <paramref name="faults"/> is given, every faulty value is added to it and the rest are
    /// still checked (the content checker; such a plan is not built). After
    /// <see cref="CheckDetached"/>, only the values that named an object alive now are converted
    /// again (in their order, so the first fault is the one a whole check would find first).
    /// </summary>
    public void Check(List<ContentException>? faults = null)
    {
        if (_detached is { } detached)
        {
            _detached = null;
            RecheckLive(detached);
            return;
        }
        foreach (var planned in _all)
        {
            foreach (var component in planned.Components)
            {
                foreach (var field in component.Fields)
                {
                    var context = new ValueContext(planned, component.Type.Name + "." + field.Field.Name, field.File, field.Line);
                    try
                    {
                        component.Values.Add((field.Field, Convert(field.Field.FieldType, field.Value, context)));
                    }
                    catch (ContentException fault) when (faults is not null)
                    {
                        faults.Add(fault);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Pass 2 on a worker, before the live scene is known: every value is converted (the
    /// serializer's work and the resource loads) as if no object were alive. A value whose
    /// references looked for an object at the scene's top level notes the names it looked for;
    /// <see cref="Check"/> on the main thread converts such a value again if an object alive then
    /// bears one of those names (a persistent object comes before the scene's own of that name).
    /// The first fault throws, and the load then does the whole check itself.
    /// </summary>
    public void CheckDetached()
    {
        var detached = new List<(PlannedComponent Component, int Index, string[] Names)>();
        _sceneLookups = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var planned in _all)
            {
                foreach (var component in planned.Components)
                {
                    foreach (var field in component.Fields)
                    {
                        _sceneLookups.Clear();
                        var context = new ValueContext(planned, component.Type.Name + "." + field.Field.Name, field.File, field.Line);
                        component.Values.Add((field.Field, Convert(field.Field.FieldType, field.Value, context)));
                        if (_sceneLookups.Count > 0)
                        {
                            detached.Add((component, component.Values.Count - 1, [.. _sceneLookups]));
                        }
                    }
                }
            }
        }
        finally
        {
            _sceneLookups = null;
        }
        _detached = detached;
    }

    /// <summary>Names looked for at the scene's top level while a detached check converts a value, or null.</summary>
    private HashSet<string>? _sceneLookups;

    /// <summary>The values of a detached check that looked at the scene's top level, or null.</summary>
    private List<(PlannedComponent Component, int Index, string[] Names)>? _detached;

    private void RecheckLive(List<(PlannedComponent Component, int Index, string[] Names)> detached)
    {
        if (_liveRoots.Count == 0)
        {
            return;
        }
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in _liveRoots)
        {
            live.Add(root.Name);
        }
        foreach (var (component, index, names) in detached)
        {
            if (!live.Overlaps(names))
            {
                continue;
            }
            var field = component.Fields[index];
            var context = new ValueContext(component.Owner, component.Type.Name + "." + field.Field.Name, field.File, field.Line);
            component.Values[index] = (field.Field, Convert(field.Field.FieldType, field.Value, context));
        }
    }

    /// <summary>
    /// The planned objects in description order, with their paths, components and the values written
    /// for them (templates merged), for the content checker.
    /// </summary>
    public List<PlanEntry> Entries()
    {
        var entries = new List<PlanEntry>(_all.Count);
        foreach (var planned in _all)
        {
            var components = new List<(Type Type, IReadOnlyList<FieldValue> Fields)>(planned.Components.Count);
            foreach (var component in planned.Components)
            {
                components.Add((component.Type, component.Fields));
            }
            entries.Add(new PlanEntry(planned.Path, planned.File, planned.Line, components)
            {
                ParentPath = planned.Parent?.Path,
                Layer = planned.Layer,
                Active = planned.Active,
                Position = planned.Position,
                Rotation = planned.Rotation,
                Scale = planned.Scale,
                PlacedFile = planned.PlacedFile ?? planned.File,
                PlacedLine = planned.PlacedFile is null ? planned.Line : planned.PlacedLine,
            });
        }
        return entries;
    }

    /// <summary>Makes the objects, fills the fields, then runs the creation steps (pass 3). Returns the new roots.</summary>
    public List<SceneObject> Build()
    {
        var made = new List<SceneObject>(_roots.Count);
        _engine.BeginBatch();
        try
        {
            foreach (var root in _roots)
            {
                made.Add(Create(root, _liveParent?.Transform));
            }
            foreach (var planned in _all)
            {
                foreach (var component in planned.Components)
                {
                    Fill(planned, component);
                }
            }
        }
        finally
        {
            _engine.EndBatch();
        }
        return made;
    }

    private List<PlannedObject> PlanObject(ObjectDescription d, PlannedObject? parent)
    {
        if (_depth >= MaxDepth)
        {
            string name = d.Name ?? (d.Template is null ? "Object" : "[" + d.Template + "]");
            throw Fail(PathBelow(parent, name), d.File, $"objects and the templates they name nest more than {MaxDepth} levels deep (a chain of templates?)", d.Line);
        }
        _depth++;
        try
        {
            return PlanNested(d, parent);
        }
        finally
        {
            _depth--;
        }
    }

    private List<PlannedObject> PlanNested(ObjectDescription d, PlannedObject? parent)
    {
        if (d.Error is not null)
        {
            string name = d.Name ?? (d.Template is null ? "Object" : "[" + d.Template + "]");
            throw Fail(PathBelow(parent, name), d.File, d.Error, d.ErrorLine);
        }
        CheckBound(d, parent);
        if (d.Template is null)
        {
            var planned = Register(new PlannedObject(d.Name ?? "Object", parent, parent is null ? _liveParent : null) { File = d.File, Line = d.Line });
            ApplyPlacement(planned, d);
            foreach (var component in d.Components)
            {
                planned.Components.Add(new PlannedComponent(component, planned));
            }
            foreach (var child in d.Children)
            {
                planned.Children.AddRange(PlanObject(child, planned));
            }
            return new List<PlannedObject> { planned };
        }

        var template = LoadTemplate(d, parent);
        if (!_templateStack.Add(d.Template))
        {
            throw Fail(PathBelow(parent, "[" + d.Template + "]"), d.File, $"template '{d.Template}' contains itself", d.Line);
        }
        try
        {
            var instances = new List<PlannedObject>(d.Count);
            for (int i = 0; i < d.Count; i++)
            {
                CheckBound(d, parent);
                var planned = PlanObject(template, parent)[0];
                string baseName = d.Name ?? planned.Name;
                planned.PlacedFile = d.File;
                planned.PlacedLine = d.Line;
                planned.Name = i == 0 ? baseName : baseName + " (" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
                ApplyPlacement(planned, d);
                foreach (var overrides in d.Components)
                {
                    var target = planned.Components.Find(c => c.Type == overrides.Type);
                    if (target is null)
                    {
                        planned.Components.Add(new PlannedComponent(overrides, planned));
                    }
                    else
                    {
                        target.Merge(overrides);
                    }
                }
                foreach (var child in d.Children)
                {
                    planned.Children.AddRange(PlanObject(child, planned));
                }
                instances.Add(planned);
            }
            return instances;
        }
        finally
        {
            _templateStack.Remove(d.Template);
        }
    }

    /// <summary>Counts multiply through templates inside templates; the plan stops before it eats the memory.</summary>
    private void CheckBound(ObjectDescription d, PlannedObject? parent)
    {
        if (_all.Count >= MaxObjects)
        {
            string name = d.Name ?? (d.Template is null ? "Object" : "[" + d.Template + "]");
            throw Fail(PathBelow(parent, name), d.File, $"the description makes more than {MaxObjects} objects (counts of templates inside templates multiply)", d.Line);
        }
    }

    private ObjectDescription LoadTemplate(ObjectDescription d, PlannedObject? parent)
    {
        try
        {
            return _template(d.Template!);
        }
        catch (ContentException exception)
        {
            throw Fail(PathBelow(parent, d.Name ?? "[" + d.Template + "]"), d.File, "template " + exception.Message, d.Line);
        }
    }

    private static void ApplyPlacement(PlannedObject planned, ObjectDescription d)
    {
        planned.Tag = d.Tag ?? planned.Tag;
        planned.Layer = d.Layer ?? planned.Layer;
        planned.Active = d.Active ?? planned.Active;
        planned.Position = d.Position ?? planned.Position;
        planned.Rotation = d.Rotation ?? planned.Rotation;
        planned.Scale = d.Scale ?? planned.Scale;
    }

    private PlannedObject Register(PlannedObject planned)
    {
        _all.Add(planned);
        return planned;
    }

    private SceneObject Create(PlannedObject planned, Transform? parent)
    {
        var obj = _engine.CreateObject(planned.Name, parent, planned.Active);
        obj.Tag = planned.Tag;
        obj.Layer = planned.Layer;
        obj.Transform.LocalPosition = planned.Position;
        obj.Transform.LocalRotation = planned.Rotation;
        obj.Transform.LocalScale = planned.Scale;
        planned.Real = obj;
        foreach (var component in planned.Components)
        {
            try
            {
                var made = obj.AddComponent(component.Type);
                if (component.Enabled is bool enabled && made is Behaviour behaviour)
                {
                    behaviour.Enabled = enabled;
                }
                component.Real = made;
            }
            catch (Exception exception)
            {
                _engine.Log.Error($"{_rootFile}: {planned.Path}: could not add {component.Type.Name}: {Innermost(exception).Message}");
            }
        }
        foreach (var child in planned.Children)
        {
            Create(child, obj.Transform);
        }
        return obj;
    }

    private void Fill(PlannedObject planned, PlannedComponent component)
    {
        if (component.Real is null)
        {
            return;
        }
        foreach (var (field, node) in component.Values)
        {
            try
            {
                object? existing = field.GetValue(component.Real);
                object? value = node.Make(existing);
                if (field.FieldType.IsValueType || !ReferenceEquals(value, existing))
                {
                    field.SetValue(component.Real, value);
                }
            }
            catch (Exception exception)
            {
                _engine.Log.Error($"{_rootFile}: {planned.Path}: {component.Type.Name}.{field.Name}: could not be set: {Innermost(exception).Message}");
            }
        }
    }

    private static Exception Innermost(Exception exception) =>
        exception is TargetInvocationException { InnerException: { } inner } ? inner : exception;

    private static string PathBelow(PlannedObject? parent, string name) => parent is null ? name : parent.Path + "/" + name;

    /// <summary>
    /// A fault: the loaded file, the object path, the message, and where the value was written if
    /// elsewhere; the file and line of the faulty text ride along for the content checker.
    /// </summary>
    private ContentException Fail(string objectPath, string writtenIn, string message, int line)
    {
        string where = string.Equals(writtenIn, _rootFile, StringComparison.Ordinal) ? "" : " (written in " + writtenIn + ")";
        return new ContentException(_rootFile, objectPath + ": " + message + where) { SourceFile = writtenIn, SourceLine = line };
    }

    private ContentException Fail(in ValueContext context, string message) =>
        Fail(context.Owner.Path, context.File, context.Label + ": " + message, context.Line);

    /// <summary>Where a value is being converted: the object owning the field, "Type.field", and the file and line it is written at.</summary>
    private readonly record struct ValueContext(PlannedObject Owner, string Label, string File, int Line)
    {
        public ValueContext Member(string name) => this with { Label = Label + "." + name };
    }

    /// <summary>An object of the plan with its final name and placement.</summary>
    private sealed class PlannedObject
    {
        public PlannedObject(string name, PlannedObject? parent, SceneObject? liveParent)
        {
            Name = name;
            Parent = parent;
            LiveParent = liveParent;
        }

        public string Name;
        public string Tag = "Untagged";
        public string Layer = "Default";
        public bool Active = true;
        public Vector3 Position;
        public float Rotation;
        public Vector3 Scale = Vector3.One;
        public readonly PlannedObject? Parent;

        /// <summary>The file and line of the description the object comes from (a template's, for its instances).</summary>
        public string File = "";
        public int Line;

        /// <summary>Where a template's instance is written (null for an object written in place).</summary>
        public string? PlacedFile;
        public int PlacedLine;

        /// <summary>The live object a run-time instance goes under (roots of the plan only).</summary>
        public readonly SceneObject? LiveParent;
        public readonly List<PlannedComponent> Components = new();
        public readonly List<PlannedObject> Children = new();
        public SceneObject? Real;

        public string Path => Parent is not null ? Parent.Path + "/" + Name
            : LiveParent is not null ? LiveParent.Transform.Path + "/" + Name
            : Name;
    }

    /// <summary>A component of the plan: its type, the values written for it, and once checked their converted form.</summary>
    private sealed class PlannedComponent
    {
        public PlannedComponent(ComponentDescription description, PlannedObject owner)
        {
            Type = description.Type;
            Owner = owner;
            Enabled = description.Enabled;
            Fields.AddRange(description.Fields);
        }

        public readonly Type Type;
        public readonly PlannedObject Owner;
        public bool? Enabled;
        public readonly List<FieldValue> Fields = new();
        public readonly List<(FieldInfo Field, ValueNode Node)> Values = new();
        public Component? Real;

        /// <summary>Values written beside a template replace the template's values of the same fields.</summary>
        public void Merge(ComponentDescription overrides)
        {
            Enabled = overrides.Enabled ?? Enabled;
            foreach (var value in overrides.Fields)
            {
                int index = Fields.FindIndex(f => f.Field == value.Field);
                if (index >= 0)
                {
                    Fields[index] = value;
                }
                else
                {
                    Fields.Add(value);
                }
            }
        }
    }
}
