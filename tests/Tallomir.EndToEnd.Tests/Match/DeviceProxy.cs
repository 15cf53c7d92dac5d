using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Tallomir.Engine;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// A driver interface of the default context, reaching the driver that runs inside a device's load context. The
/// device has its own copy of this assembly, so its interface and records are other types of the same source: each
/// call finds the same method on the device's copy of the interface and carries the arguments and the result across
/// as JSON. Values of types both sides share (strings, numbers, a clock) pass as they are.
/// </summary>
public class DeviceProxy : DispatchProxy
{
    private object target = null!;
    private Type remote = null!;
    private Func<Func<object?>, object?> run = null!;
    private readonly ConcurrentDictionary<MethodInfo, Call> calls = new();

    /// <summary>
    /// The interface <typeparamref name="TDriver"/> on <paramref name="driver"/>, an instance made in the device's
    /// context; every call goes through <paramref name="run"/> (the devices' main thread, say).
    /// </summary>
    public static TDriver Create<TDriver>(object driver, Func<Func<object?>, object?> run) where TDriver : class
    {
        var proxy = Create<TDriver, DeviceProxy>();
        var self = (DeviceProxy)(object)proxy;
        self.target = driver;
        self.remote = RemoteType(driver, typeof(TDriver));
        self.run = run;
        return proxy;
    }

    /// <summary>The driver <paramref name="driverType"/> (a type of this assembly) made inside the client's context.</summary>
    public static object Make(IsolatedClient client, Type driverType) =>
        Activator.CreateInstance(client.GetType(driverType.Assembly.GetName().Name!, driverType.FullName!))!;

    /// <summary>The device's own method for a parameterless void method of <typeparamref name="TDriver"/>, bound once.</summary>
    public static Action Action<TDriver>(object driver, string method) =>
        (Action)Delegate.CreateDelegate(typeof(Action), driver, Implementation(driver, typeof(TDriver), method));

    /// <summary>
    /// A reader of a parameterless method whose result is a small struct, bound once and copied value by value into
    /// this side's struct of the same name: for what is read every frame, where JSON would cost too much.
    /// </summary>
    public static Func<T> Reader<TDriver, T>(object driver, string method) where T : struct
    {
        var call = Expression.Call(Expression.Constant(driver), Implementation(driver, typeof(TDriver), method));
        var result = Expression.Variable(call.Type, "result");
        var constructor = typeof(T).GetConstructors().Single(c => c.GetParameters().Length > 0);
        var values = constructor.GetParameters().Select(p =>
        {
            Expression value = Expression.Property(result, call.Type.GetProperty(p.Name!)
                ?? throw new MissingMemberException(call.Type.FullName, p.Name));
            // An enum of the device's copy is another type: it crosses as its number.
            if (value.Type.IsEnum) value = Expression.Convert(value, Enum.GetUnderlyingType(value.Type));
            return value.Type == p.ParameterType ? value : Expression.Convert(value, p.ParameterType);
        });
        var body = Expression.Block([result], Expression.Assign(result, call), Expression.New(constructor, values));
        return Expression.Lambda<Func<T>>(body).Compile();
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var call = calls.GetOrAdd(targetMethod!, m => new Call(m, RemoteMethod(remote, m)));
        var passed = new object?[call.Parameters.Length];
        for (var i = 0; i < passed.Length; i++) passed[i] = Carry(args![i], call.Parameters[i].Local, call.Parameters[i].Remote);
        var result = run(() =>
        {
            try
            {
                return call.Remote.Invoke(target, passed);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        });
        return call.Returns is var (remoteType, localType) ? Carry(result, remoteType, localType) : result;
    }

    private static object? Carry(object? value, Type from, Type to) =>
        from == to || value == null ? value : JsonSerializer.Deserialize(JsonSerializer.Serialize(value, from), to);

    private static Type RemoteType(object driver, Type local) =>
        driver.GetType().GetInterfaces().SingleOrDefault(i => i.FullName == local.FullName)
        ?? throw new InvalidCastException($"{driver.GetType().FullName} is no {local.FullName}.");

    private static MethodInfo Implementation(object driver, Type local, string method)
    {
        var declared = RemoteMethod(RemoteType(driver, local), Find(local, method, []));
        var map = driver.GetType().GetInterfaceMap(declared.DeclaringType!);
        return map.TargetMethods[Array.IndexOf(map.InterfaceMethods, declared)];
    }

    /// <summary>The device's method of the same name and parameters (by type name: the device's records are other types).</summary>
    private static MethodInfo RemoteMethod(Type remote, MethodInfo local) =>
        Find(remote, local.Name, local.GetParameters().Select(p => p.ParameterType.FullName!).ToArray());

    /// <summary>A method of an interface or of one it extends (an interface's own methods leave those out).</summary>
    private static MethodInfo Find(Type type, string method, string[] parameters) =>
        type.GetInterfaces().Prepend(type).SelectMany(i => i.GetMethods())
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Select(p => p.ParameterType.FullName).SequenceEqual(parameters))
        ?? throw new MissingMethodException(type.FullName, method);

    private sealed class Call(MethodInfo local, MethodInfo remote)
    {
        public MethodInfo Remote { get; } = remote;

        public (Type Local, Type Remote)[] Parameters { get; } =
            local.GetParameters().Zip(remote.GetParameters(), (l, r) => (l.ParameterType, r.ParameterType)).ToArray();

        public (Type Remote, Type Local)? Returns { get; } =
            local.ReturnType == typeof(void) ? null : (remote.ReturnType, local.ReturnType);
    }
}
