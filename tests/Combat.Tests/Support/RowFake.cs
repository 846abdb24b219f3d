using System.Reflection;
using Combat.Config.Rows;

namespace Combat.Tests.Support;

/// <summary>
/// A configuration row of any row interface that answers the properties it is given and the default for the rest,
/// so a test names only the fields its case reads.
/// </summary>
public static class RowFake
{
    public static T Of<T>(int id, params (string Property, object? Value)[] values) where T : class, IConfigDef
    {
        var row = DispatchProxy.Create<T, RowProxy>();
        var proxy = (RowProxy)(object)row;
        proxy.Values["Id"] = id;
        foreach (var (property, value) in values)
            proxy.Values[property] = value;
        return row;
    }

    public class RowProxy : DispatchProxy
    {
        public Dictionary<string, object?> Values { get; } = new();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            var method = targetMethod ?? throw new ArgumentNullException(nameof(targetMethod));
            string name = method.Name.StartsWith("get_", StringComparison.Ordinal) ? method.Name[4..] : method.Name;
            if (Values.TryGetValue(name, out var value))
                return value;
            var type = method.ReturnType;
            return type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
        }
    }
}
