/*
 * Wraps a method and its target so that a registration need not keep the target alive.
 * HasSameCallback tells whether a given target and method are this callback, and Dispatch invokes
 * it; for instance methods both get the object from LiveTarget and can report through ReportGone
 * when there is none.
 */
using System.Reflection;
using Quillmar.Engine;

namespace Quillmar.Framework.Core;

/// <summary>A reflected callback that holds its target weakly unless asked, and reports calls to a target that is gone.</summary>
public sealed class MessageTargetInfo
{
    private readonly WeakReference<object>? m_Target;
    /// <summary>
    /// Set only on request; it then keeps the target from being collected, which a lambda's closure
    /// needs if nothing else refers to it.
    /// </summary>
    private readonly object? m_StrongRef;
    private readonly MethodInfo m_MethodInfo;

    private MessageTargetInfo(object? target, MethodInfo methodInfo, bool makeStrongReference)
    {
        m_Target = target is null ? null : new WeakReference<object>(target);
        m_StrongRef = makeStrongReference ? target : null;
        m_MethodInfo = methodInfo;
    }

    public static MessageTargetInfo Create(object? target, MethodInfo methodInfo, bool makeStrongReference)
    {
        ArgumentNullException.ThrowIfNull(methodInfo);
        return new MessageTargetInfo(target, methodInfo, makeStrongReference);
    }

    public bool HasSameCallback(object? target, MethodInfo methodInfo, bool report)
    {
        // A static method has no target to compare, so the target argument is ignored and the
        // method alone decides.
        if (!m_MethodInfo.IsStatic)
        {
            var live = LiveTarget();
            if (live is null && report)
            {
                ReportGone();
            }

            if (!ReferenceEquals(target, live))
            {
                return false;
            }
        }

        return m_MethodInfo.Equals(methodInfo);
    }

    public void Dispatch(object?[]? parameters)
    {
        if (m_MethodInfo.IsStatic)
        {
            m_MethodInfo.Invoke(null, parameters);
            return;
        }

        // Holding the object in a local keeps it from being collected between the null check and
        // the Invoke.
        var live = LiveTarget();
        if (live is null)
        {
            ReportGone();
            return;
        }

        // An exception thrown by the method arrives wrapped in a TargetInvocationException.
        m_MethodInfo.Invoke(live, parameters);
    }

    private object? LiveTarget() => m_StrongRef ?? (m_Target is not null && m_Target.TryGetTarget(out var t) ? t : null);

    private void ReportGone() =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unregistered Message {0} {1}",
            m_MethodInfo.DeclaringType?.FullName, m_MethodInfo.Name));
}
