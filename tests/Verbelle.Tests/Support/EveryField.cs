using System.Collections;
using System.Reflection;

namespace Verbelle.Tests.Support;

/// <summary>
/// A value of a type with every one of its fields away from the default, made by reflection: a
/// round trip of it that drops a field, or leaves out one added later, then reads back something
/// else. Fields whose values have rules of their own are given by <c>choose</c>; a field of a type
/// this does not know how to fill fails with its name, to be given there.
/// </summary>
public static class EveryField
{
    /// <param name="choose">A value for the field of this name, or null to have one made.</param>
    public static T Set<T>(Func<string, object?>? choose = null) => (T)Make(typeof(T), typeof(T).Name, choose ?? (_ => null), new Counter());

    private sealed class Counter
    {
        public int Next;
    }

    private static object Make(Type type, string name, Func<string, object?> choose, Counter counter)
    {
        if (choose(name) is { } chosen)
            return chosen;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return Make(nullable, name, choose, counter);
        counter.Next++;
        if (type == typeof(bool))
            return true;
        if (type == typeof(int))
            return 100 + counter.Next;
        if (type == typeof(long))
            return 1_000_000_000_000L + counter.Next;
        if (type == typeof(float))
            return 0.5f + counter.Next;
        if (type == typeof(double))
            return 0.5 + counter.Next;
        if (type == typeof(string))
            return $"{name}-{counter.Next}";
        if (type == typeof(DateTimeOffset))
            return new DateTimeOffset(2026, 12, 24, 6, 0, counter.Next % 60, TimeSpan.Zero);
        if (type.IsEnum)
            return Enum.GetValues(type).Cast<object>().Last();
        if (type.IsArray)
        {
            var one = Array.CreateInstance(type.GetElementType()!, 1);
            one.SetValue(Make(type.GetElementType()!, name, choose, counter), 0);
            return one;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var generic
            && (generic == typeof(IReadOnlyList<>) || generic == typeof(IReadOnlyCollection<>) || generic == typeof(IEnumerable<>) || generic == typeof(List<>)))
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type.GetGenericArguments()))!;
            list.Add(Make(type.GetGenericArguments()[0], name, choose, counter));
            return list;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
        {
            var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(type.GetGenericArguments()))!;
            map.Add(Make(type.GetGenericArguments()[0], name, choose, counter), Make(type.GetGenericArguments()[1], name, choose, counter));
            return map;
        }
        if (type.IsClass || type.IsValueType)
            return MakeObject(type, choose, counter);
        throw new InvalidOperationException($"EveryField cannot fill {name} ({type.Name}): give it a value");
    }

    // A record with a constructor is made through it, each parameter filled; then every property
    // with a setter (init included) that the constructor left alone is set too.
    private static object MakeObject(Type type, Func<string, object?> choose, Counter counter)
    {
        var constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
            ?? throw new InvalidOperationException($"EveryField cannot make a {type.Name}: give it a value");
        var parameters = constructor.GetParameters();
        if (parameters.Length == 1 && parameters[0].ParameterType == type)
            throw new InvalidOperationException($"EveryField cannot make a {type.Name}: give it a value");
        var made = constructor.Invoke(parameters.Select(p => Make(p.ParameterType, p.Name!, choose, counter)).ToArray());
        var byConstructor = parameters.Select(p => p.Name!).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is { IsPublic: true } && !byConstructor.Contains(property.Name))
                property.SetValue(made, Make(property.PropertyType, property.Name, choose, counter));
        }
        if (parameters.Length == 0)
        {
            // Every field away from what a new one holds, or the round trip cannot tell it was kept.
            var plain = Activator.CreateInstance(type);
            var fields = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).ToList();
            if (fields.Count == 0)
                throw new InvalidOperationException($"EveryField found no field of {type.Name} to fill");
            foreach (var same in fields.Where(p => Equals(p.GetValue(plain), p.GetValue(made))))
                throw new InvalidOperationException($"{type.Name}.{same.Name} was given its default value");
        }
        return made;
    }
}
