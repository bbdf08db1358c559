using System.Globalization;
using System.Reflection;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Core;

/// <summary>The argument a persistent call passes to its operation.</summary>
public enum CallArgumentKind
{
    /// <summary>The operation takes no argument.</summary>
    None,
    Int,
    Float,
    Bool,
    String,
    /// <summary>A scene object, component or asset reference.</summary>
    Object,
    /// <summary>The event's own run-time argument is passed through.</summary>
    EventArgument,
}

/// <summary>One call configured in content: an operation of a target component (or scene object) with one typed argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public object? targetAsset;
    public string operation = "";
    public CallArgumentKind argumentKind;
    public int intArgument;
    public float floatArgument;
    public bool boolArgument;
    public string stringArgument = "";
    public object? objectArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private Type? _resolvedFor;

    public object? Target => target is not null ? (EngineObject.IsAlive(target) ? target : null) : targetAsset;

    /// <summary>The parameter type the operation must accept, or null for no parameter.</summary>
    public Type? ParameterType(Type? eventArgument) => argumentKind switch
    {
        CallArgumentKind.None => null,
        CallArgumentKind.Int => typeof(int),
        CallArgumentKind.Float => typeof(float),
        CallArgumentKind.Bool => typeof(bool),
        CallArgumentKind.String => typeof(string),
        CallArgumentKind.Object => objectArgument?.GetType() ?? typeof(object),
        CallArgumentKind.EventArgument => eventArgument,
        _ => null,
    };

    /// <summary>Finds the operation on a target type; null when none matches the argument.</summary>
    public static MethodInfo? Resolve(Type targetType, string operation, CallArgumentKind kind, Type? parameterType)
    {
        for (var t = targetType; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != operation) continue;
                var ps = m.GetParameters();
                if (parameterType == null)
                {
                    if (ps.Length == 0) return m;
                    continue;
                }
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (pt.IsAssignableFrom(parameterType) || (kind == CallArgumentKind.Object && !pt.IsValueType)) return m;
            }
        }
        // a property setter written as an operation ("set_enabled" style is not needed): accept a field/property name too
        return null;
    }

    internal void Invoke(object? eventArg, Type? eventArgType)
    {
        var tgt = Target;
        if (tgt == null) return;
        var tt = tgt.GetType();
        if (_method == null || _resolvedFor != tt)
        {
            _method = Resolve(tt, operation, argumentKind, ParameterType(eventArgType));
            _resolvedFor = tt;
            if (_method == null)
            {
                Log.Error($"scene event: {tgt} has no operation {operation}({ParameterType(eventArgType)?.Name})");
                return;
            }
        }
        object? arg = argumentKind switch
        {
            CallArgumentKind.Int => intArgument,
            CallArgumentKind.Float => floatArgument,
            CallArgumentKind.Bool => boolArgument,
            CallArgumentKind.String => stringArgument,
            CallArgumentKind.Object => objectArgument is EngineObject eo && !EngineObject.IsAlive(eo) ? null : objectArgument,
            CallArgumentKind.EventArgument => eventArg,
            _ => null,
        };
        try
        {
            var result = _method.Invoke(tgt, argumentKind == CallArgumentKind.None ? null : new[] { arg });
            // an operation that is a routine runs as one, owned by its component
            if (result is System.Collections.IEnumerator routine && tgt is Component owner) owner.StartRoutine(routine, operation);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"scene event call {tgt}.{operation} failed: {e.InnerException ?? e}");
        }
    }

    public override string ToString() => argumentKind switch
    {
        CallArgumentKind.None => $"{Target}.{operation}()",
        CallArgumentKind.Int => $"{Target}.{operation}({intArgument})",
        CallArgumentKind.Float => $"{Target}.{operation}({floatArgument.ToString(CultureInfo.InvariantCulture)})",
        CallArgumentKind.Bool => $"{Target}.{operation}({boolArgument})",
        CallArgumentKind.String => $"{Target}.{operation}(\"{stringArgument}\")",
        _ => $"{Target}.{operation}(…)",
    };
}
