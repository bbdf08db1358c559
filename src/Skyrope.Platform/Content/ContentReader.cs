using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Platform.Content;

internal enum ContentScope { Scene, Template, Asset }

/// <summary>
/// Reads values of one content file into fields: plain values, records, lists, curves, colours, references
/// to objects, templates and assets, and scene events. Problems are collected with their lines; reading
/// goes on past them so one pass reports them all.
/// </summary>
internal sealed class ContentReader
{
    public readonly ContentLibrary Library;
    public readonly ContentFile File;
    public readonly ErrorList Errors;
    public readonly ContentScope Scope;

    /// <summary>The scene being built (scene files), where paths start.</summary>
    public Scene? Scene;
    /// <summary>The template's root (template files), where paths start.</summary>
    public SceneObject? Root;

    /// <summary>Work for the second pass, once every object of the file exists.</summary>
    public readonly List<Action> Pending = new();

    private static readonly string[] ReferenceKeys = { "ref", "template", "asset", "component" };
    private static readonly string[] CallKeys = { "target", "call", "int", "float", "bool", "string", "object", "pass" };
    private static readonly string[] ArgumentKeys = { "int", "float", "bool", "string", "object", "pass" };

    public ContentReader(ContentLibrary library, ContentFile file, ErrorList errors, ContentScope scope)
    {
        Library = library;
        File = file;
        Errors = errors;
        Scope = scope;
    }

    public void Report(YamlNode? node, string reason) => Errors.Add(File.Error(node, reason));

    /// <summary>Runs one step; a problem in it is reported and the file's reading goes on.</summary>
    public void Guard(YamlNode node, Action step, string? context = null)
    {
        try { step(); }
        catch (ContentValueException e) { Report(e.Node ?? node, context == null ? e.Message : $"{context}: {e.Message}"); }
        catch (ContentException e) { Errors.AddRange(e.Errors); }
    }

    private static ContentValueException Fail(YamlNode node, string reason) => new(reason, node);

    // ---- members ---------------------------------------------------------------------------------

    /// <summary>Sets the members named in a mapping on an object; <paramref name="reserved"/> keys are not members.</summary>
    public void SetMembers(object target, YamlMappingNode map, string[]? reserved = null)
    {
        var type = target.GetType();
        var members = ContentMembers.Of(type);
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var key = Yaml.Scalar(keyNode);
            if (key == null) { Report(keyNode, "field names must be plain words"); continue; }
            if (reserved != null && Array.IndexOf(reserved, key) >= 0) continue;
            if (!members.TryGetValue(key, out var member))
            {
                Report(keyNode, $"{type.Name} has no field '{key}'{Suggest.Hint(key, members.Keys)}");
                continue;
            }
            SetMember(target, member, valueNode, keyNode);
        }
    }

    public void SetMember(object target, ContentMember member, YamlNode valueNode, YamlNode keyNode)
    {
        if (member.IsReadOnly)
        {
            Report(keyNode, $"{target.GetType().Name}.{member.Name} is read-only");
            return;
        }
        Guard(valueNode, () =>
        {
            var existing = member.CanRead ? member.Get(target) : null;
            member.Set(target, Read(valueNode, member.Type, existing));
        }, $"{target.GetType().Name}.{member.Name}");
    }

    /// <summary>Sets a dotted member path ("settings.jumpHeight") below an object, creating records on the way.</summary>
    public void SetPath(object owner, string[] parts, int index, YamlNode valueNode, YamlNode keyNode)
    {
        var members = ContentMembers.Of(owner.GetType());
        var (name, item) = SplitIndex(parts[index], keyNode);
        if (!members.TryGetValue(name, out var member))
            throw Fail(keyNode, $"{owner.GetType().Name} has no field '{name}'{Suggest.Hint(name, members.Keys)}");
        if (item is int at)
        {
            SetItem(owner, member, at, parts, index, valueNode, keyNode);
            return;
        }
        if (index == parts.Length - 1)
        {
            if (member.IsReadOnly) throw Fail(keyNode, $"{owner.GetType().Name}.{member.Name} is read-only");
            var existing = member.CanRead ? member.Get(owner) : null;
            member.Set(owner, Read(valueNode, member.Type, existing));
            return;
        }
        var inner = member.CanRead ? member.Get(owner) : null;
        bool created = false;
        if (inner == null)
        {
            if (!IsRecord(member.Type)) throw Fail(keyNode, $"{owner.GetType().Name}.{member.Name} is not a record with fields");
            inner = CreateRecord(member.Type);
            created = true;
        }
        SetPath(inner, parts, index + 1, valueNode, keyNode);
        if (created || member.Type.IsValueType) member.Set(owner, inner);
    }

    /// <summary>"field[2]" is item 2 of a list or array field; a plain "field" has no index.</summary>
    private static (string name, int? index) SplitIndex(string part, YamlNode keyNode)
    {
        int open = part.IndexOf('[');
        if (open < 0) return (part, null);
        if (!part.EndsWith(']') || !int.TryParse(part[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var i))
            throw Fail(keyNode, $"'{part}' should be a field name with an item number, like '{part[..open]}[0]'");
        return (part[..open], i);
    }

    /// <summary>Sets an existing item of a list or array field, or a field below it ("specifications[1].value").</summary>
    private void SetItem(object owner, ContentMember member, int at, string[] parts, int index, YamlNode valueNode, YamlNode keyNode)
    {
        var where = $"{owner.GetType().Name}.{member.Name}";
        if ((member.CanRead ? member.Get(owner) : null) is not IList list)
            throw Fail(keyNode, $"{where} is not a list, so it has no item {at}");
        if (at >= list.Count) throw Fail(keyNode, $"{where} has {list.Count} items, so there is no item {at}");
        var itemType = member.Type.IsArray ? member.Type.GetElementType()! : member.Type.IsGenericType ? member.Type.GetGenericArguments()[0] : typeof(object);
        if (index == parts.Length - 1)
        {
            list[at] = Read(valueNode, itemType, list[at]);
            return;
        }
        var inner = list[at] ?? throw Fail(keyNode, $"item {at} of {where} is empty");
        SetPath(inner, parts, index + 1, valueNode, keyNode);
        if (itemType.IsValueType) list[at] = inner;
    }

    // ---- values ------------------------------------------------------------------------------------

    /// <summary>
    /// The value a node describes for a field of <paramref name="type"/>. <paramref name="existing"/> is the
    /// field's current value: records are filled in place, so fields the file leaves out keep their defaults.
    /// </summary>
    public object? Read(YamlNode node, Type type, object? existing)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (Yaml.IsNull(node)) return null;
            return Read(node, underlying, null);
        }
        if (Yaml.IsNull(node))
        {
            if (type == typeof(string) && node is YamlScalarNode { Value: "" }) return "";
            if (!type.IsValueType) return null;
            throw Fail(node, $"expected {Expected(type)}, got nothing");
        }
        if (node is YamlMappingNode map && IsReference(map, type)) return ResolveReference(map, type);
        if (Library.TryGetConverter(type, out var convert)) return Convert(node, type, convert);

        if (type == typeof(string)) return ScalarText(node, type);
        if (type == typeof(bool))
        {
            var s = ScalarText(node, type);
            if (s is "true" or "True" or "TRUE") return true;
            if (s is "false" or "False" or "FALSE") return false;
            throw Fail(node, $"expected true or false, got {Yaml.Describe(node)}");
        }
        if (type.IsEnum) return ReadEnum(node, type);
        if (IsInteger(type)) return ReadInteger(node, type);
        if (type == typeof(float)) return (float)ReadNumber(node, type);
        if (type == typeof(double)) return ReadNumber(node, type);
        if (type == typeof(decimal)) return (decimal)ReadNumber(node, type);
        if (type == typeof(Vector2)) { var v = Floats(node, type, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(node, type, 3, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(node, type, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) { var v = Floats(node, type, 3, 3); return MathUtil.FromEulerDegrees(v[0], v[1], v[2]); }
        if (type == typeof(Rendering.Color)) return ReadColor(node);
        if (type == typeof(LayerMask)) return ReadLayerMask(node);
        if (type == typeof(CurveKey)) return ReadCurveKey(node);
        if (type == typeof(Curve) && node is YamlSequenceNode keys)
        {
            var curve = new Curve();
            foreach (var k in keys) Guard(k, () => curve.keys.Add(ReadCurveKey(k)));
            curve.Sort();
            return curve;
        }
        if (typeof(SceneEvent).IsAssignableFrom(type)) return ReadEvent(node, type, existing as SceneEvent);
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = ReadItems(node, type, et);
            var array = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(node, type, et)) list.Add(item);
            return list;
        }
        if (IsReferenceType(type))
            throw Fail(node, $"expected a reference like {{ref: Path}}, {{template: Name}} or {{asset: Name}} for a {TypeName(type)}, got {Yaml.Describe(node)}");
        if (IsRecord(type))
        {
            if (node is not YamlMappingNode fields) throw Fail(node, $"expected the fields of a {TypeName(type)} as a mapping, got {Yaml.Describe(node)}");
            var record = existing != null && !type.IsValueType && type.IsInstanceOfType(existing) ? existing
                : type.IsValueType && existing != null ? existing
                : CreateRecord(type);
            SetMembers(record, fields);
            if (type == typeof(Curve)) ((Curve)record).Sort();
            return record;
        }
        if (!type.IsValueType && !type.IsDefined(typeof(SerializableAttribute), false) && HasContentMembers(type) && type.GetConstructor(Type.EmptyTypes) != null)
            throw Fail(node, $"{TypeName(type)} must be marked [Serializable] to be written in content (copies of templates would share it otherwise)");
        throw Fail(node, $"values of type {TypeName(type)} cannot be written in content; ask for a converter or an {{asset: \"kind:name\"}} provider");
    }

    private object? Convert(YamlNode node, Type type, Func<ContentValue, object?> convert)
    {
        try { return convert(new ContentValue(node, this)); }
        catch (ContentValueException) { throw; }
        catch (ContentException e)
        {
            Errors.AddRange(e.Errors);
            throw Fail(node, $"cannot read a {TypeName(type)}");
        }
        catch (Exception e) { throw Fail(node, $"cannot read a {TypeName(type)}: {e.Message}"); }
    }

    private List<object?> ReadItems(YamlNode node, Type listType, Type elementType)
    {
        if (node is not YamlSequenceNode seq) throw Fail(node, $"expected a list for a {TypeName(listType)}, got {Yaml.Describe(node)}");
        var items = new List<object?>(seq.Children.Count);
        foreach (var item in seq) Guard(item, () => items.Add(Read(item, elementType, null)));
        return items;
    }

    private static string ScalarText(YamlNode node, Type type) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Fail(node, $"expected {Expected(type)}, got {Yaml.Describe(node)}");

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ||
        t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static object ReadInteger(YamlNode node, Type type)
    {
        var s = ScalarText(node, type);
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            if (type == typeof(ulong) && ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return u;
            throw Fail(node, $"expected {Expected(type)}, got {Yaml.Describe(node)}");
        }
        try { return System.Convert.ChangeType(v, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(node, $"{v} does not fit in a {TypeName(type)}"); }
    }

    private static double ReadNumber(YamlNode node, Type type)
    {
        var s = ScalarText(node, type);
        // The game cannot use a number that is not finite, nor one too large for the field it goes in.
        if (s.Trim().TrimStart('+', '-') is ".inf" or ".Inf" or ".INF" or ".nan" or ".NaN" or ".NAN" ||
            s.Contains("nan", StringComparison.OrdinalIgnoreCase) || s.Contains("infinity", StringComparison.OrdinalIgnoreCase))
            throw Fail(node, $"expected a finite number, got {Yaml.Describe(node)}");
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
                throw Fail(node, $"{Yaml.Describe(node)} is too large for a {TypeName(type)}");
            return d;
        }
        throw Fail(node, $"expected {Expected(type)}, got {Yaml.Describe(node)}");
    }

    private static float[] Floats(YamlNode node, Type type, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(node, $"expected {Expected(type)}, got {Yaml.Describe(node)}{(node is YamlSequenceNode s ? $" of {s.Children.Count}" : "")}");
        var r = new float[seq.Children.Count];
        for (int i = 0; i < r.Length; i++) r[i] = (float)ReadNumber(seq.Children[i], typeof(float));
        return r;
    }

    private static object ReadEnum(YamlNode node, Type type)
    {
        var s = ScalarText(node, type).Trim();
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return Enum.ToObject(type, n);
        var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var names = Enum.GetNames(type);
        foreach (var p in parts)
            if (Array.IndexOf(names, p) < 0)
                throw Fail(node, $"'{p}' is not a {type.Name}{Suggest.Hint(p, names)}; it is one of {string.Join(", ", names)}");
        return Enum.Parse(type, s);
    }

    private static Rendering.Color ReadColor(YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            var text = s.Value ?? "";
            var hex = text.TrimStart('#');
            if (text.StartsWith('#') && (hex.Length == 6 || hex.Length == 8) && hex.All(Uri.IsHexDigit)) return Rendering.Color.FromHex(text);
            throw Fail(node, $"expected a colour like \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], got {Yaml.Describe(node)}");
        }
        var v = Floats(node, typeof(Rendering.Color), 3, 4);
        return new Rendering.Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static LayerMask ReadLayerMask(YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            var text = s.Value ?? "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return new LayerMask(unchecked((uint)i));
            if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return new LayerMask(u);
            throw Fail(node, $"expected a list of layer names or a whole number for a layer mask, got {Yaml.Describe(node)}");
        }
        if (node is not YamlSequenceNode seq) throw Fail(node, "expected a list of layer names or a whole number for a layer mask");
        uint bits = 0;
        foreach (var item in seq) bits |= 1u << LayerIndex(item);
        return new LayerMask(bits);
    }

    /// <summary>A layer by its name or its index.</summary>
    public static int LayerIndex(YamlNode node)
    {
        var text = node is YamlScalarNode s ? s.Value ?? "" : throw Fail(node, "expected a layer name or index");
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
        {
            if (index is < 0 or >= Layers.Count) throw Fail(node, $"layer {index} is out of range 0..{Layers.Count - 1}");
            return index;
        }
        int found = Layers.IndexOf(text);
        if (found >= 0) return found;
        var known = Enumerable.Range(0, Layers.Count).Select(Layers.NameOf).Where(n => n.Length > 0).ToList();
        var hint = Suggest.Hint(text, known);
        throw Fail(node, $"unknown layer '{text}'{(hint.Length > 0 ? hint : "; the named layers are " + string.Join(", ", known))}");
    }

    private CurveKey ReadCurveKey(YamlNode node)
    {
        if (node is YamlMappingNode map)
        {
            object key = new CurveKey();
            SetMembers(key, map);
            return (CurveKey)key;
        }
        var v = Floats(node, typeof(CurveKey), 2, 4);
        if (v.Length == 3) throw Fail(node, "a curve key is [time, value] or [time, value, inTangent, outTangent]");
        return new CurveKey(v[0], v[1], v.Length == 4 ? v[2] : 0f, v.Length == 4 ? v[3] : 0f);
    }

    // ---- records -----------------------------------------------------------------------------------

    public static bool IsRecord(Type t) =>
        !IsReferenceType(t) && !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !t.IsArray && !t.IsAbstract &&
        !typeof(IEnumerable).IsAssignableFrom(t) &&
        !typeof(Delegate).IsAssignableFrom(t) && (t.IsDefined(typeof(SerializableAttribute), false) || (t.IsValueType && t.Namespace != "System"));

    private static bool HasContentMembers(Type t) => ContentMembers.Of(t).Count > 0;

    private static object CreateRecord(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? Activator.CreateInstance(t, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(t);
    }

    // ---- references --------------------------------------------------------------------------------

    /// <summary>Types whose values are always references in content: engine objects, interfaces, object.</summary>
    private static bool IsReferenceType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface || t == typeof(object);

    private static bool IsReference(YamlMappingNode map, Type target)
    {
        int named = 0;
        foreach (var (k, _) in map.Children)
        {
            var key = Yaml.Scalar(k);
            if (key == null || Array.IndexOf(ReferenceKeys, key) < 0) return false;
            if (key != "component") named++;
        }
        if (named == 0) return false;
        // a record that happens to have fields called "asset" or "ref" is read as a record
        if (IsRecord(target) && map.Children.Keys.All(k => ContentMembers.Of(target).ContainsKey(Yaml.Scalar(k) ?? ""))) return false;
        return true;
    }

    /// <summary>What a reference mapping names, before the field type narrows it.</summary>
    private readonly record struct Referent(SceneObject? Object, object? Asset, Type? Component, string What, YamlNode Node);

    private Referent ResolveReferent(YamlMappingNode map)
    {
        var refNode = Yaml.Get(map, "ref");
        var templateNode = Yaml.Get(map, "template");
        var assetNode = Yaml.Get(map, "asset");
        var componentNode = Yaml.Get(map, "component");
        int count = (refNode != null ? 1 : 0) + (templateNode != null ? 1 : 0) + (assetNode != null ? 1 : 0);
        if (count != 1) throw Fail(map, "a reference names exactly one of ref, template or asset");

        Type? component = null;
        if (componentNode != null)
        {
            if (assetNode != null) throw Fail(componentNode, "'component' goes with ref or template, not with asset");
            var name = Yaml.Scalar(componentNode) ?? throw Fail(componentNode, "'component' needs a component type name");
            component = Library.Types.Find(name, typeof(object), "component type", out var problem);
            if (component != null && !typeof(Component).IsAssignableFrom(component) && !component.IsInterface)
            {
                problem = $"{name} is not a component type";
                component = null;
            }
            if (component == null) throw Fail(componentNode, problem!);
        }

        if (assetNode != null)
        {
            var name = Yaml.Scalar(assetNode) ?? throw Fail(assetNode, "'asset' needs a name");
            return new Referent(null, ResolveAsset(name, assetNode), null, $"asset '{name}'", assetNode);
        }
        if (templateNode != null)
        {
            var name = Yaml.Scalar(templateNode) ?? throw Fail(templateNode, "'template' needs a name");
            return new Referent(Template(name, templateNode), null, component, $"template '{name}'", templateNode);
        }
        var path = Yaml.Scalar(refNode) ?? throw Fail(refNode!, "'ref' needs an object path");
        if (Scope == ContentScope.Asset)
            throw Fail(refNode!, "a data asset cannot refer to scene objects; use {template: Name} or {asset: Name}");
        return new Referent(ResolvePath(path, refNode!), null, component, $"'{path}'", refNode!);
    }

    /// <summary>Reads a reference for a field: the field type decides what of the named thing is stored.</summary>
    private object? ResolveReference(YamlMappingNode map, Type fieldType)
    {
        var r = ResolveReferent(map);
        return Narrow(r, fieldType) ?? throw Fail(r.Node, NarrowProblem(r, fieldType));
    }

    private static object? Narrow(Referent r, Type fieldType)
    {
        if (r.Object is null) return r.Asset != null && fieldType.IsInstanceOfType(r.Asset) ? r.Asset : null;
        var o = r.Object;
        if (r.Component != null)
        {
            var c = o.GetComponent(r.Component);
            return c != null && fieldType.IsInstanceOfType(c) ? c : null;
        }
        if (fieldType.IsAssignableFrom(typeof(SceneObject))) return o;
        if (fieldType == typeof(Transform)) return o.Transform;
        if (typeof(Component).IsAssignableFrom(fieldType) || fieldType.IsInterface) return o.GetComponent(fieldType);
        return null;
    }

    private static string NarrowProblem(Referent r, Type fieldType)
    {
        if (r.Object is null) return $"{r.What} is a {TypeName(r.Asset!.GetType())}, not a {TypeName(fieldType)}";
        var o = r.Object;
        var has = string.Join(", ", o.Components.Select(c => c.GetType().Name));
        if (r.Component != null)
            return o.GetComponent(r.Component) == null
                ? $"{r.What} has no {r.Component.Name} component (it has {has})"
                : $"a {r.Component.Name} cannot go into a field of type {TypeName(fieldType)}";
        if (typeof(Component).IsAssignableFrom(fieldType) || fieldType.IsInterface)
            return $"{r.What} has no {fieldType.Name} component (it has {has})";
        return $"a reference to an object cannot go into a field of type {TypeName(fieldType)}";
    }

    private SceneObject Template(string name, YamlNode node)
    {
        try { return Library.GetTemplate(name); }
        catch (ContentException e) { throw Absorb(e, node, $"template '{name}' has errors (listed with its file)"); }
    }

    /// <summary>A data asset by name, or "prefix:name" from a registered asset provider.</summary>
    public object ResolveAsset(string reference, YamlNode node)
    {
        try { return Library.ResolveAsset(reference); }
        catch (ContentException e) { throw Absorb(e, node, $"asset '{reference}' has errors (listed with its file)"); }
    }

    /// <summary>
    /// Takes in the problems of another file this one uses (a template, an asset) and returns the error for the
    /// place of use; a problem that belongs to no file (an unknown name) is reported at the place of use itself.
    /// </summary>
    public ContentValueException Absorb(ContentException e, YamlNode node, string summary)
    {
        if (e.Errors.All(x => x.File.Length == 0)) return Fail(node, string.Join("; ", e.Errors.Select(x => x.Reason)));
        Errors.AddRange(e.Errors);
        return Fail(node, summary);
    }

    /// <summary>An object by its path: from the scene's roots, or below the template's root ("." is the root).</summary>
    public SceneObject ResolvePath(string path, YamlNode node)
    {
        if (Scope == ContentScope.Template)
        {
            var root = Root ?? throw Fail(node, "the template's root does not exist yet");
            return ResolveBelow(root, path, node);
        }
        var parts = path.Trim().Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw Fail(node, "an empty path names nothing");
        var roots = Scene!.Roots.Where(r => !r.IsDestroyed).ToList();
        var top = Single(roots, parts[0], node, path, "at the top of the scene");
        return parts.Length == 1 ? top : ResolveBelow(top, string.Join('/', parts.Skip(1)), node, path, parts[0]);
    }

    /// <summary>An object below <paramref name="start"/> by a relative path ("." or "" is the start itself).</summary>
    public SceneObject ResolveBelow(SceneObject start, string path, YamlNode node, string? fullPath = null, string walked = ".")
    {
        var p = path.Trim();
        if (p is "." or "./" or "") return start;
        if (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        var current = start;
        foreach (var part in p.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var children = current.Transform.Children.Select(t => t.Object).Where(o => !o.IsDestroyed).ToList();
            current = Single(children, part, node, fullPath ?? path, $"under '{walked}'");
            walked = walked == "." ? part : walked + "/" + part;
        }
        return current;
    }

    private SceneObject Single(List<SceneObject> candidates, string name, YamlNode node, string path, string where)
    {
        SceneObject? found = null;
        int count = 0;
        foreach (var c in candidates)
            if (c.Name == name) { found ??= c; count++; }
        if (count == 1) return found!;
        if (count > 1) throw Fail(node, $"'{path}' is ambiguous: {count} objects named '{name}' {where}");
        var names = candidates.Select(c => c.Name).Distinct().ToList();
        var hint = Suggest.Hint(name, names);
        var inTemplate = Scope == ContentScope.Template && where == "under '.'" ? " (paths in a template start below its root; '.' is the root)" : "";
        throw Fail(node, $"no object '{name}' {where} for '{path}'{hint}{inTemplate}");
    }

    // ---- scene events ------------------------------------------------------------------------------

    private SceneEvent ReadEvent(YamlNode node, Type type, SceneEvent? existing)
    {
        if (node is not YamlSequenceNode seq)
            throw Fail(node, "a scene event is a list of calls like {target: {ref: Path, component: Type}, call: Operation}");
        var ev = existing != null && type.IsInstanceOfType(existing) ? existing
            : type.IsAbstract ? throw Fail(node, $"{TypeName(type)} is abstract") : (SceneEvent)Activator.CreateInstance(type)!;
        var argType = EventArgumentType(ev.GetType());
        var calls = new List<PersistentCall>(seq.Children.Count);
        foreach (var item in seq) Guard(item, () => calls.Add(ReadCall(item, argType)));
        ev.calls = calls;
        return ev;
    }

    private static Type? EventArgumentType(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SceneEvent<>)) return b.GetGenericArguments()[0];
        return null;
    }

    private PersistentCall ReadCall(YamlNode node, Type? eventArgument)
    {
        if (node is not YamlMappingNode map) throw Fail(node, "a call is a mapping like {target: {ref: Path, component: Type}, call: Operation}");
        foreach (var (k, _) in map.Children)
        {
            var key = Yaml.Scalar(k) ?? "";
            if (Array.IndexOf(CallKeys, key) < 0) Report(k, $"unknown key '{key}' in a call{Suggest.Hint(key, CallKeys)}");
        }
        var targetNode = Yaml.Get(map, "target") ?? throw Fail(map, "a call needs a target: {ref: Path} or {ref: Path, component: Type}");
        var opNode = Yaml.Get(map, "call");
        var operation = Yaml.Scalar(opNode) ?? throw Fail(opNode ?? map, "a call needs 'call:' naming the operation");
        if (targetNode is not YamlMappingNode targetMap || !IsReference(targetMap, typeof(object)))
            throw Fail(targetNode, "a call's target is a reference: {ref: Path}, {ref: Path, component: Type} or {asset: Name}");
        var referent = ResolveReferent(targetMap);
        object target = referent.Object is null ? referent.Asset!
            : referent.Component != null ? Narrow(referent, typeof(object)) ?? throw Fail(referent.Node, NarrowProblem(referent, referent.Component))
            : referent.Object;

        var argKeys = map.Children.Keys.Select(Yaml.Scalar).Where(k => k != null && Array.IndexOf(ArgumentKeys, k) >= 0).ToList();
        if (argKeys.Count > 1) throw Fail(map, $"a call passes at most one argument (found {string.Join(", ", argKeys)})");
        var call = new PersistentCall { operation = operation };
        if (target is EngineObject eo) call.target = eo; else call.targetAsset = target;
        var targetType = target.GetType();
        Type? parameter = null;
        var argKey = argKeys.Count == 1 ? argKeys[0]! : null;
        var argNode = argKey != null ? Yaml.Get(map, argKey)! : null;
        switch (argKey)
        {
            case null: call.argumentKind = CallArgumentKind.None; break;
            case "int": call.argumentKind = CallArgumentKind.Int; call.intArgument = (int)Read(argNode!, typeof(int), null)!; parameter = typeof(int); break;
            case "float": call.argumentKind = CallArgumentKind.Float; call.floatArgument = (float)Read(argNode!, typeof(float), null)!; parameter = typeof(float); break;
            case "bool": call.argumentKind = CallArgumentKind.Bool; call.boolArgument = (bool)Read(argNode!, typeof(bool), null)!; parameter = typeof(bool); break;
            case "string": call.argumentKind = CallArgumentKind.String; call.stringArgument = (string?)Read(argNode!, typeof(string), null) ?? ""; parameter = typeof(string); break;
            case "pass":
                if (Read(argNode!, typeof(bool), null) is not true) throw Fail(argNode!, "'pass' is written 'pass: true' (leave it out for no argument)");
                call.argumentKind = CallArgumentKind.EventArgument;
                parameter = eventArgument ?? throw Fail(argNode!, "'pass' hands on the event's argument, but this event has none");
                break;
            case "object":
                call.argumentKind = CallArgumentKind.Object;
                call.objectArgument = ReadObjectArgument(argNode!, targetType, operation);
                parameter = call.objectArgument?.GetType() ?? typeof(object);
                break;
        }

        var method = PersistentCall.Resolve(targetType, operation, call.argumentKind, parameter);
        if (method != null && target is SceneObject && !method.IsPublic) method = null;
        if (method == null) throw Fail(opNode!, MissingOperation(targetType, operation, parameter, argKey, target is SceneObject));
        if (call.argumentKind == CallArgumentKind.Object && call.objectArgument != null &&
            !method.GetParameters()[0].ParameterType.IsInstanceOfType(call.objectArgument))
            throw Fail(opNode!, $"{targetType.Name} has several operations {operation}(...) and this call cannot tell which one takes a {TypeName(call.objectArgument.GetType())}");
        return call;
    }

    /// <summary>The object argument of a call; the operation's parameter type decides what of the named object is passed.</summary>
    private object? ReadObjectArgument(YamlNode node, Type targetType, string operation)
    {
        if (Yaml.IsNull(node)) return null;
        if (node is not YamlMappingNode map || !IsReference(map, typeof(object)))
            throw Fail(node, "'object' is a reference: {ref: Path}, {ref: Path, component: Type}, {template: Name} or {asset: Name}");
        var r = ResolveReferent(map);
        if (r.Object is null) return r.Asset;
        if (r.Component != null) return Narrow(r, typeof(object)) ?? throw Fail(r.Node, NarrowProblem(r, r.Component));
        foreach (var m in Operations(targetType, operation))
        {
            var ps = m.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType.IsValueType) continue;
            if (Narrow(r, ps[0].ParameterType) is { } value) return value;
        }
        return r.Object;
    }

    private static IEnumerable<MethodInfo> Operations(Type t, string name)
    {
        for (var b = t; b != null; b = b.BaseType)
            foreach (var m in b.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name) yield return m;
    }

    private static string MissingOperation(Type t, string operation, Type? parameter, string? argKey, bool publicOnly)
    {
        var wanted = $"{operation}({(parameter == null ? "" : TypeName(parameter))})";
        var same = Operations(t, operation).Where(m => !publicOnly || m.IsPublic).ToList();
        if (same.Count > 0)
        {
            var forms = string.Join(", ", same.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => TypeName(p.ParameterType)))})").Distinct());
            var passHint = argKey == null ? "" : $" (the '{argKey}' argument decides the parameter type)";
            return $"{t.Name} has no operation {wanted}; it has {forms}{passHint}";
        }
        var names = new HashSet<string>();
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            foreach (var m in b.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!m.IsSpecialName && (!publicOnly || m.IsPublic) && m.GetParameters().Length <= 1) names.Add(m.Name);
        return $"{t.Name} has no operation {wanted}{Suggest.Hint(operation, names)}";
    }

    // ---- names -------------------------------------------------------------------------------------

    public static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(object)) return "object";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(u) + "?";
        if (t.IsGenericType)
        {
            var n = t.Name;
            int tick = n.IndexOf('`');
            return $"{(tick < 0 ? n : n[..tick])}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }
        return t.Name;
    }

    private static string Expected(Type t)
    {
        if (IsInteger(t)) return $"a whole number ({TypeName(t)})";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return $"a number ({TypeName(t)})";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "text";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler angles in degrees [x, y, z]";
        if (t == typeof(Rendering.Color)) return "a colour like \"#rrggbb\" or [r, g, b, a]";
        if (t == typeof(CurveKey)) return "a curve key [time, value] or [time, value, inTangent, outTangent]";
        if (t.IsEnum) return $"a {t.Name} name";
        return $"a {TypeName(t)}";
    }
}
