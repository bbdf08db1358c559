/*
 * Turns the YAML nodes of a content file into live scene objects in two passes. CreateObject makes
 * an object, either new or as a template copy, applies its own values, adds its components and
 * calls itself for the children. Along the way AddComponent and CreateObject queue field values
 * and template overrides in r.Pending. RunPending then works through that queue, so it must be
 * called after the last CreateObject call whose objects the fields may refer to. Problems are
 * reported against the node that caused them, and building mostly carries on, so one load can list
 * several.
 */
using System.Numerics;
using System.Reflection;
using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Platform.Content;

/// <summary>
/// Builds the objects a file describes. The first pass creates every object and component (with the name,
/// tag, layer, active flag and transform); field values wait in the reader's pending list for the second pass,
/// so a field can name an object written further down the file.
/// </summary>
internal static class ContentBuilder
{
    /// <summary>
    /// The permitted keys, also given to Suggest.Hint for its suggestion. A new key handled in
    /// CreateObject or ApplyObjectValues must be added here too, or it is reported as unknown.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "set" };
    /// <summary>
    /// AddComponent deals with these two keys itself and passes them to SetMembers as names that
    /// are not fields.
    /// </summary>
    private static readonly string[] ComponentReserved = { "type", "enabled" };

    /// <summary>Creates one object (and its subtree) under <paramref name="parent"/>, or as a root of <paramref name="scene"/>.</summary>
    public static SceneObject? CreateObject(ContentReader r, YamlNode node, Transform? parent, Scene scene, Action<SceneObject>? onRoot = null)
    {
        if (node is not YamlMappingNode map)
        {
            r.Report(node, "an object is a mapping with at least 'name:' (or 'template:')");
            return null;
        }
        var engine = r.Library.Engine;
        var templateNode = Yaml.Get(map, "template");
        // The presence of 'template' alone decides which keys are legal, so 'set' on a plain
        // object is reported with its own explanation.
        var allowed = templateNode != null ? InstanceKeys : ObjectKeys;
        // An unknown key is only reported; the object is still built from the keys that are known.
        foreach (var (k, _) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            if (Array.IndexOf(allowed, key) < 0)
            {
                var extra = key == "set" ? " ('set' overrides fields of a template instance)" : Suggest.Hint(key, allowed);
                r.Report(k, $"unknown key '{key}' on an object{extra}");
            }
        }

        SceneObject obj;
        string? templateName = null;
        if (templateNode != null)
        {
            templateName = Yaml.Scalar(templateNode);
            if (templateName == null) { r.Report(templateNode, "'template' needs a template name"); return null; }
            SceneObject original;
            // A template that fails to load ends this object and everything nested under it, but
            // the caller's loop goes on to the next sibling.
            try { original = r.Library.GetTemplate(templateName, forInstance: true); }
            catch (ContentException e)
            {
                var problem = r.Absorb(e, templateNode, $"template '{templateName}' has errors (listed with its file)");
                r.Report(problem.Node, problem.Message);
                return null;
            }
            obj = engine.Instantiate(original, parent, null, null);
            if (Yaml.Get(map, "name") is { } nameNode)
            {
                var rename = Yaml.Scalar(nameNode);
                if (rename == null) r.Report(nameNode, "'name' needs a name");
                else
                {
                    obj.Name = rename;
                    // The new name goes to the components on the copy's root as well; objects
                    // below the root keep the template's names.
                    foreach (var c in obj.Components) c.Name = rename;
                }
            }
        }
        else
        {
            var nameNode = Yaml.Get(map, "name");
            var name = Yaml.Scalar(nameNode);
            if (name == null)
            {
                r.Report(nameNode ?? map, "an object needs a name");
                // The placeholder name lets the rest of the object and its children be built and
                // checked after the report.
                name = "Object";
            }
            // Only a root is given the scene; a child is given its parent instead.
            obj = new SceneObject(name, engine, parent, parent == null ? scene : null);
        }
        // Called before values, components and children are applied, so the callback gets an
        // object still to be filled in. The recursive calls below pass a parent, so it runs for
        // the root only.
        if (parent == null) onRoot?.Invoke(obj);

        ApplyObjectValues(r, obj, map);

        // On a template instance these are added to the components the copy already has. An empty
        // 'components:' counts as no list and is not reported.
        if (Yaml.Get(map, "components") is { } comps)
        {
            if (comps is YamlSequenceNode list)
                foreach (var c in list) AddComponent(r, obj, c);
            else if (!Yaml.IsNull(comps)) r.Report(comps, "'components' should be a list of components, each with 'type:'");
        }

        if (templateName != null && Yaml.Get(map, "set") is { } set)
        {
            // Queued after the fields of the components listed above and before those of the
            // children below, so an override wins over a value set there on the same field.
            if (set is YamlMappingNode overrides) r.Pending.Add(() => ApplyOverrides(r, obj, overrides, templateName));
            else if (!Yaml.IsNull(set)) r.Report(set, "'set' is a mapping of \"Type.field\" (or \"Child/Path:Type.field\") to values");
        }

        if (Yaml.Get(map, "children") is { } children)
        {
            if (children is YamlSequenceNode kids)
                foreach (var child in kids) CreateObject(r, child, obj.Transform, scene);
            else if (!Yaml.IsNull(children)) r.Report(children, "'children' should be a list of objects");
        }
        return obj;
    }

    /// <summary>
    /// Runs during the first pass, not from the queue. A key that is absent leaves what the object
    /// already has, which for an instance is the template's value.
    /// </summary>
    private static void ApplyObjectValues(ContentReader r, SceneObject obj, YamlMappingNode map)
    {
        if (Yaml.Get(map, "tag") is { } tag)
            r.Guard(tag, () => obj.Tag = (string?)r.Read(tag, typeof(string), null) ?? "Untagged", "tag");
        if (Yaml.Get(map, "layer") is { } layer)
            r.Guard(layer, () => obj.Layer = ContentReader.LayerIndex(layer));
        if (Yaml.Get(map, "position") is { } position)
            r.Guard(position, () => obj.Transform.LocalPosition = (Vector3)r.Read(position, typeof(Vector3), null)!, "position");
        if (Yaml.Get(map, "rotation") is { } rotation)
            r.Guard(rotation, () => obj.Transform.LocalRotation = (Quaternion)r.Read(rotation, typeof(Quaternion), null)!, "rotation");
        if (Yaml.Get(map, "scale") is { } scale)
        {
            r.Guard(scale, () =>
            {
                // A single number scales evenly: 'scale: 2' gives (2, 2, 2).
                obj.Transform.LocalScale = scale is YamlScalarNode
                    ? new Vector3((float)r.Read(scale, typeof(float), null)!)
                    : (Vector3)r.Read(scale, typeof(Vector3), null)!;
            }, "scale");
        }
        // Comes last here but before CreateObject adds components, so with 'active: false' the
        // listed components join an object that is already inactive.
        if (Yaml.Get(map, "active") is { } active)
            r.Guard(active, () => obj.SetActive((bool)r.Read(active, typeof(bool), null)!), "active");
    }

    private static void AddComponent(ContentReader r, SceneObject obj, YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            r.Report(node, "a component is a mapping with 'type:' and its fields");
            return;
        }
        var typeNode = Yaml.Get(map, "type");
        var typeName = Yaml.Scalar(typeNode);
        if (typeName == null)
        {
            r.Report(typeNode ?? map, "a component needs 'type:' naming its class");
            return;
        }
        var type = r.Library.Types.Find(typeName, typeof(Component), "component type", out var problem);
        if (type == null) { r.Report(typeNode, problem!); return; }
        if (type == typeof(Transform))
        {
            r.Report(typeNode, "every object has a Transform already; write position, rotation and scale on the object");
            return;
        }
        // GetConstructor with no types finds public constructors only, so a private parameterless
        // one is refused as well.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            r.Report(typeNode, $"{type.Name} cannot be added from content ({(type.IsAbstract ? "it is abstract" : "it has no parameterless constructor")})");
            return;
        }
        Component component;
        // Reflection wraps an exception from the constructor, so the inner message is the one
        // worth reporting.
        try { component = obj.AddComponent(type); }
        catch (TargetInvocationException e)
        {
            r.Report(typeNode, $"creating {type.Name} failed: {(e.InnerException ?? e).Message}");
            return;
        }
        // Set at once, while the component's other fields wait in the queue.
        if (Yaml.Get(map, "enabled") is { } enabled)
            r.Guard(enabled, () => component.Enabled = (bool)r.Read(enabled, typeof(bool), null)!, $"{type.Name}.enabled");
        r.Pending.Add(() => r.SetMembers(component, map, ComponentReserved));
    }

    /// <summary>
    /// Field overrides on a template copy: "Type.field" on the copy's root, "Child/Path:Type.field" on an object
    /// below it; the field may go deeper into records ("Type.settings.speed").
    /// </summary>
    private static void ApplyOverrides(ContentReader r, SceneObject instance, YamlMappingNode overrides, string templateName)
    {
        foreach (var (keyNode, valueNode) in overrides.Children)
        {
            var key = Yaml.Scalar(keyNode);
            if (key == null) { r.Report(keyNode, "an override key is \"Type.field\" or \"Child/Path:Type.field\""); continue; }
            r.Guard(keyNode, () =>
            {
                var target = instance;
                var member = key;
                // "Hand/Blade:WeaponModel.Tint" splits at the first colon into the path
                // "Hand/Blade" and the member "WeaponModel.Tint". Without a colon the target is
                // the copy's root.
                int colon = key.IndexOf(':');
                if (colon >= 0)
                {
                    target = r.ResolveBelow(instance, key[..colon], keyNode);
                    member = key[(colon + 1)..];
                }
                var segments = member.Split('.');
                Type? componentType = null;
                int typeParts = 0;
                string? problem = null;
                // A type name may itself contain dots, so growing prefixes are tried and the
                // shortest match wins. "A.B.speed" tries "A", then "A.B", and always leaves at
                // least one segment for the field.
                for (int i = 1; i < segments.Length && componentType == null; i++)
                {
                    var candidate = r.Library.Types.Find(string.Join('.', segments[..i]), typeof(object), "component type", out var p);
                    // The lookup is asked for any object type so that interfaces can match too;
                    // other types that are not components are passed over here.
                    if (candidate != null && (typeof(Component).IsAssignableFrom(candidate) || candidate.IsInterface))
                    {
                        componentType = candidate;
                        typeParts = i;
                    }
                    else problem ??= p;
                }
                // The first lookup problem is the one shown. A key with no dot never enters the
                // loop and gets the format message instead.
                if (componentType == null)
                    throw new ContentValueException(segments.Length < 2
                        ? $"an override key is \"Type.field\" or \"Child/Path:Type.field\", not '{key}'"
                        : problem ?? $"unknown component type '{segments[0]}'", keyNode);
                var where = colon >= 0 ? $"'{key[..colon]}' in the copy of template '{templateName}'" : $"the copy of template '{templateName}'";
                var component = target.GetComponent(componentType)
                    ?? throw new ContentValueException($"{where} has no {componentType.Name} component", keyNode);
                // Segments after the type name form the field path: for "WeaponModel.Shape"
                // typeParts is 1 and the path is just "Shape".
                r.SetPath(component, segments[typeParts..], 0, valueNode, keyNode);
            }, key);
        }
    }

    /// <summary>Runs the second pass: every field value, now that every object exists.</summary>
    public static void RunPending(ContentReader r)
    {
        // Count is read again on each turn, so an action queued by another action still runs.
        // Order matters: later actions overwrite earlier ones.
        for (int i = 0; i < r.Pending.Count; i++) r.Pending[i]();
        r.Pending.Clear();
    }
}
