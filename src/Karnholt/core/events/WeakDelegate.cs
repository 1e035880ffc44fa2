using System;
using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Core;

/// <summary>
/// A one-argument handler that holds its target weakly: once the target is collected, or is an engine object
/// that was destroyed, invoking does nothing and reports false. The delegate itself is not kept (it would hold
/// the target); the call goes through an open delegate built once per method, so invoking allocates nothing.
/// A lambda whose closure nothing else holds vanishes at the next collection: subscribe method groups.
/// </summary>
public sealed class WeakDelegate<TArg>
{
    private static readonly ConcurrentDictionary<MethodInfo, Invoker> Invokers = new();

    private WeakReference<object>? _targetRef;
    private bool _isStaticMethod;
    private MethodInfo? _methodInfo;
    private bool _isSet;
    private Action<TArg>? _staticHandler;
    private Invoker? _invoker;

    public WeakDelegate()
    {
    }

    public WeakDelegate(Action<TArg> handler)
    {
        Set(handler);
    }

    public bool IsSet => _isSet;

    public void Set(Action<TArg> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handler.HasSingleTarget)
        {
            throw new ArgumentException("A weak handler holds exactly one method", nameof(handler));
        }
        Clear();
        _methodInfo = handler.Method;
        object? target = handler.Target;
        if (target == null)
        {
            // Bound to no object: holding the delegate keeps nothing alive, and it never vanishes.
            _isStaticMethod = true;
            _staticHandler = handler;
        }
        else
        {
            _targetRef = new WeakReference<object>(target);
            _invoker = Invokers.GetOrAdd(_methodInfo, Invoker.Create);
        }
        _isSet = true;
    }

    public void Clear()
    {
        _isSet = false;
        _isStaticMethod = false;
        _targetRef = null;
        _methodInfo = null;
        _staticHandler = null;
        _invoker = null;
    }

    /// <summary>Calls the handler; false, and cleared, when its target is gone.</summary>
    public bool Invoke(TArg msg)
    {
        if (!_isSet)
        {
            return false;
        }
        if (_isStaticMethod)
        {
            _staticHandler!(msg);
            return true;
        }
        if (_targetRef == null || !_targetRef.TryGetTarget(out object? target) || target is EngineObject { IsDestroyed: true })
        {
            Clear();
            return false;
        }
        _invoker!.Invoke(target, msg);
        return true;
    }

    /// <summary>Whether this holds the same method on the same live target as <paramref name="handler"/>.</summary>
    internal bool Matches(Action<TArg> handler)
    {
        if (!_isSet || !handler.Method.Equals(_methodInfo))
        {
            return false;
        }
        object? target = handler.Target;
        if (target == null)
        {
            return _isStaticMethod;
        }
        return _targetRef != null && _targetRef.TryGetTarget(out object? own) && ReferenceEquals(own, target);
    }

    private abstract class Invoker
    {
        public abstract void Invoke(object target, TArg arg);

        public static Invoker Create(MethodInfo method)
        {
            // An instance method takes its target as the open delegate's first argument; a static method bound to
            // an object (an extension method) takes it as its own first parameter.
            Type first = method.IsStatic ? method.GetParameters()[0].ParameterType : method.DeclaringType!;
            if (first.IsValueType)
            {
                return new ReflectionInvoker(method);
            }
            Type typed = typeof(OpenInvoker<>).MakeGenericType(typeof(TArg), first);
            return (Invoker)Activator.CreateInstance(typed, method)!;
        }
    }

    private sealed class OpenInvoker<TTarget> : Invoker where TTarget : class
    {
        private readonly Action<TTarget, TArg> _call;

        public OpenInvoker(MethodInfo method)
        {
            _call = (Action<TTarget, TArg>)Delegate.CreateDelegate(typeof(Action<TTarget, TArg>), method);
        }

        public override void Invoke(object target, TArg arg) => _call((TTarget)target, arg);
    }

    /// <summary>For methods of value types, which an open delegate cannot take by value; allocates per call.</summary>
    private sealed class ReflectionInvoker : Invoker
    {
        private readonly MethodInfo _method;

        public ReflectionInvoker(MethodInfo method)
        {
            _method = method;
        }

        public override void Invoke(object target, TArg arg)
        {
            object?[] args = _method.IsStatic ? [target, arg] : [arg];
            _method.Invoke(_method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }
}
