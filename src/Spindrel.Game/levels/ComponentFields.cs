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
/// a field added to a board piece later is rewound too. The copiers are made once per type, shared by
/// every world and never changed; a copy allocates nothing.
/// </summary>
internal static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> s_copiers = new();

    /// <summary>A detached copy of <paramref name="component"/>'s fields (no hooks run on it, it belongs to no object).</summary>
    public static object Detach(Component component)
    {
        object copy = RuntimeHelpers.GetUninitializedObject(component.GetType());
        CopierOf(component.GetType())(component, copy);
        return copy;
    }

    /// <summary>Copies the fields of <paramref name="from"/> onto <paramref name="to"/>, both of one type.</summary>
    public static void Copy(object from, object to) => CopierOf(to.GetType())(from, to);

    /// <summary>The copier of one type's fields (from, to), for callers that copy one component often.</summary>
    public static Action<object, object> CopierOf(Type type) => s_copiers.GetOrAdd(type, Build);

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
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly)
                {
                    body.Add(Expression.Assign(Expression.Field(target, field), Expression.Field(source, field)));
                }
            }
        }

        return Expression.Lambda<Action<object, object>>(Expression.Block(new[] { source, target }, body), from, to).Compile();
    }
}
