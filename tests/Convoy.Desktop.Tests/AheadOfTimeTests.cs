using System.Reflection;
using Convoy.Platform;

namespace Convoy.Desktop.Tests;

/// <summary>
/// The program compiled ahead of time cannot make generic code while it runs. The JSON reader makes a
/// converter for each list or array of a value type that a record holds, so each such list needs its line
/// in the directives the compiler reads; one left out only fails in the compiled program, when the record is read.
/// </summary>
public class AheadOfTimeTests
{
    private static readonly Assembly[] RecordAssemblies =
    [
        typeof(JsonUtility).Assembly,
        typeof(Zandrel.GameServerInfo).Assembly,
        typeof(Convoy.Game.GameBoot).Assembly,
    ];

    [Fact]
    public void Every_list_of_plain_values_a_record_holds_has_its_converter_made_ahead_of_time()
    {
        var directives = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "AheadOfTime.rd.xml"));
        var missing = RecordFieldTypes()
            .Select(type => (Type: type, Needed: Directive(type)))
            .Where(x => x.Needed != null && !directives.Contains(x.Needed, StringComparison.Ordinal))
            .Select(x => $"{x.Type} (needs {x.Needed})")
            .Distinct()
            .ToList();

        Assert.True(missing.Count == 0, "Add to AheadOfTime.rd.xml: " + string.Join("; ", missing));
    }

    [Theory]
    [InlineData(typeof(List<int>), "List`1[[System.Int32,System.Private.CoreLib]]")]
    [InlineData(typeof(float[]), "ArrayConverter`2[[System.Single[],System.Private.CoreLib]")]
    [InlineData(typeof(List<string>), null)]
    [InlineData(typeof(byte[]), null)]
    [InlineData(typeof(int), null)]
    public void Only_lists_and_arrays_of_value_types_need_a_directive(Type type, string? expected) =>
        Assert.Equal(expected, Directive(type));

    /// <summary>The text the directives must hold for a field of this type; null when the reader needs none made.</summary>
    private static string? Directive(Type type)
    {
        if (type.IsArray && type.GetElementType() is { IsValueType: true } item && item != typeof(byte))
        {
            // byte[] is read as base64 by a converter that is always there.
            return $"ArrayConverter`2[[{item.FullName}[],{item.Assembly.GetName().Name}]";
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && type.GetGenericArguments()[0] is { IsValueType: true } element)
        {
            return $"List`1[[{element.FullName},{element.Assembly.GetName().Name}]]";
        }

        return null;
    }

    /// <summary>Field types of the plain classes the field serialiser can make (a public parameterless constructor; components are never serialised).</summary>
    private static IEnumerable<Type> RecordFieldTypes() =>
        RecordAssemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: true))
            .Select(f => f.FieldType);
}
