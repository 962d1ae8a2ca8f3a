using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

/// <summary>
/// A call that content wires to an interface event: a method of a target component, called with
/// a constant argument (a pressed button passes <c>true</c>, a steering button −1 or 1) or with
/// the event's own value. The method is looked up by name once (public or not, declared on the
/// target's kind or a base kind, returning nothing) and called through a cached delegate, so
/// raising the event allocates nothing.
/// </summary>
public sealed class UiBinding
{
    /// <summary>The component whose method is called.</summary>
    public Component? target;

    /// <summary>The method's name, exactly as written.</summary>
    public string method = "";

    /// <summary>Which argument the method takes.</summary>
    public UiArgumentKind argument = UiArgumentKind.None;

    /// <summary>Constant for <see cref="UiArgumentKind.Bool"/>.</summary>
    public bool boolArgument;

    /// <summary>Constant for <see cref="UiArgumentKind.Int"/>.</summary>
    public int intArgument;

    /// <summary>Constant for <see cref="UiArgumentKind.Float"/>.</summary>
    public float floatArgument;

    /// <summary>Constant for <see cref="UiArgumentKind.String"/>.</summary>
    public string stringArgument = "";

    private Delegate? m_call;
    private Component? m_boundTarget;
    private string? m_boundMethod;
    private UiArgumentKind m_boundKind;
    private bool m_failed;

    /// <summary>A binding of <paramref name="methodName"/> on <paramref name="component"/> without an argument.</summary>
    public static UiBinding Call(Component component, string methodName) => new() { target = component, method = methodName };

    /// <summary>A binding passing the constant <paramref name="value"/>.</summary>
    public static UiBinding Call(Component component, string methodName, bool value) =>
        new() { target = component, method = methodName, argument = UiArgumentKind.Bool, boolArgument = value };

    /// <summary>A binding passing the constant <paramref name="value"/>.</summary>
    public static UiBinding Call(Component component, string methodName, int value) =>
        new() { target = component, method = methodName, argument = UiArgumentKind.Int, intArgument = value };

    /// <summary>
    /// Calls the method. <paramref name="eventValue"/> is passed for
    /// <see cref="UiArgumentKind.EventValue"/>. A missing target or method is reported once to the
    /// log with <paramref name="context"/> (the raising object's name) and skipped; an exception
    /// thrown by the method is logged and does not stop the other bindings.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing bound call is logged and skipped, never the whole event.")]
    public void Invoke(float eventValue, string context)
    {
        if (!Resolve(context))
        {
            return;
        }
        try
        {
            switch (m_call)
            {
                case Action call:
                    call();
                    break;
                case Action<bool> call:
                    call(boolArgument);
                    break;
                case Action<int> call:
                    call(intArgument);
                    break;
                case Action<float> call:
                    call(argument == UiArgumentKind.EventValue ? eventValue : floatArgument);
                    break;
                case Action<string> call:
                    call(stringArgument);
                    break;
                default:
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }

    /// <summary>Invokes every binding of <paramref name="bindings"/> in order.</summary>
    public static void InvokeAll(List<UiBinding>? bindings, float eventValue, string context)
    {
        if (bindings is null)
        {
            return;
        }
        for (var i = 0; i < bindings.Count; i++)
        {
            bindings[i]?.Invoke(eventValue, context);
        }
    }

    private bool Resolve(string context)
    {
        var t = target;
        if (t is null || t.isDestroyed)
        {
            if (!m_failed || m_boundTarget is not null)
            {
                Log.Warning($"{context}: event binding \"{method}\" has no target.");
                m_failed = true;
                m_boundTarget = null;
            }
            return false;
        }
        if (ReferenceEquals(t, m_boundTarget) && m_boundMethod == method && m_boundKind == argument)
        {
            return !m_failed;
        }
        m_boundTarget = t;
        m_boundMethod = method;
        m_boundKind = argument;
        m_call = Bind(t, method, argument);
        m_failed = m_call is null;
        if (m_failed)
        {
            Log.Warning($"{context}: {t.GetType().Name} has no method {method}({ParameterName(argument)}) to bind.");
        }
        return !m_failed;
    }

    private static Delegate? Bind(Component target, string name, UiArgumentKind kind)
    {
        var (delegateType, parameter) = kind switch
        {
            UiArgumentKind.None => (typeof(Action), null),
            UiArgumentKind.Bool => (typeof(Action<bool>), typeof(bool)),
            UiArgumentKind.Int => (typeof(Action<int>), typeof(int)),
            UiArgumentKind.Float or UiArgumentKind.EventValue => (typeof(Action<float>), typeof(float)),
            UiArgumentKind.String => (typeof(Action<string>), typeof(string)),
            _ => ((Type?)null, (Type?)null),
        };
        if (delegateType is null || string.IsNullOrEmpty(name))
        {
            return null;
        }
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            foreach (var candidate in type.GetMethods(Flags))
            {
                if (candidate.Name != name || candidate.ReturnType != typeof(void) || candidate.IsGenericMethodDefinition)
                {
                    continue;
                }
                var parameters = candidate.GetParameters();
                var fits = parameter is null ? parameters.Length == 0 : parameters.Length == 1 && parameters[0].ParameterType == parameter;
                if (fits)
                {
                    return Delegate.CreateDelegate(delegateType, target, candidate, false);
                }
            }
        }
        return null;
    }

    private static string ParameterName(UiArgumentKind kind) => kind switch
    {
        UiArgumentKind.Bool => "bool",
        UiArgumentKind.Int => "int",
        UiArgumentKind.Float or UiArgumentKind.EventValue => "float",
        UiArgumentKind.String => "string",
        _ => "",
    };
}
