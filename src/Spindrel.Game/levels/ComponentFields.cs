using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Spindrel.Engine.Scene;

namespace Spindrel.Game.Levels;

/// <summary>
/// Copies the state fields of a game component (every instance field its own classes declare, down
/// to <see cref="Component"/>; read-only fields are the component's fixed parts and stay) from one
/// instance to another. A board rewind keeps a detached copy of each component and copies it back, so
/// a field added to a board piece later is rewound too. Lists are state by their contents, read-only or
/// not (a tile's balls over it, say): the detached copy keeps its own copy of them, and a restore puts
/// those contents back into the live component's own lists. The copiers are made once per type, shared
/// by every world and never changed; a copy allocates nothing but what a list of values boxes.
/// </summary>
internal static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_lists = new();

    /// <summary>A detached copy of <paramref name="component"/>'s fields (no hooks run on it, it belongs to no object).</summary>
    public static object Detach(Component component)
    {
        object copy = RuntimeHelpers.GetUninitializedObject(component.GetType());
        CopierOf(component.GetType())(component, copy);
        foreach (FieldInfo field in ListsOf(component.GetType()))
        {
            if (field.GetValue(component) is IList list)
            {
                var kept = (IList)Activator.CreateInstance(field.FieldType, list.Count)!;
                foreach (object? item in list)
                {
                    kept.Add(item);
                }

                field.SetValue(copy, kept);
            }
        }

        return copy;
    }

    /// <summary>Copies the fields of <paramref name="from"/> (a detached copy) onto <paramref name="to"/>, both of one type.</summary>
    public static void Copy(object from, object to) => CopierOf(to.GetType())(from, to);

    /// <summary>
    /// What puts one type's detached copy (from) back onto a live component (to): its fields, and the
    /// contents of its lists; for callers that restore one component often. It allocates nothing.
    /// </summary>
    public static Action<object, object> RestorerOf(Type type) => CopierOf(type);

    // Called by the compiled copiers for each list field; a copy being detached has no list of its own yet.
    private static void RestoreList<T>(List<T>? live, List<T>? kept)
    {
        if (live is null || kept is null || ReferenceEquals(live, kept))
        {
            return;
        }

        live.Clear();
        live.AddRange(kept);
    }

    private static Action<object, object> CopierOf(Type type) => s_copiers.GetOrAdd(type, Build);

    private static FieldInfo[] ListsOf(Type type) => s_lists.GetOrAdd(type, static t => FieldsOf(t).Where(IsList).ToArray());

    private static bool IsList(FieldInfo field) => field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>);

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return field;
            }
        }
    }

    private static Action<object, object> Build(Type type)
    {
        ParameterExpression from = Expression.Parameter(typeof(object), "from");
        ParameterExpression to = Expression.Parameter(typeof(object), "to");
        ParameterExpression source = Expression.Variable(type, "source");
        ParameterExpression target = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        MethodInfo restoreList = typeof(ComponentFields).GetMethod(nameof(RestoreList), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (FieldInfo field in FieldsOf(type))
        {
            // Lists are copied by their contents, never shared between the live component and its copy.
            if (IsList(field))
            {
                body.Add(Expression.Call(restoreList.MakeGenericMethod(field.FieldType.GetGenericArguments()[0]), Expression.Field(target, field), Expression.Field(source, field)));
            }
            else if (!field.IsInitOnly)
            {
                body.Add(Expression.Assign(Expression.Field(target, field), Expression.Field(source, field)));
            }
        }

        return Expression.Lambda<Action<object, object>>(Expression.Block(new[] { source, target }, body), from, to).Compile();
    }
}
