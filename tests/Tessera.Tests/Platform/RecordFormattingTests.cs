using System.Reflection;
using System.Runtime.CompilerServices;
using Tessera.Platform;

namespace Tessera.Tests.Platform;

public sealed class RecordFormattingTests
{
    [Fact]
    public void A_colour_formats_as_its_channels_in_a_log_line()
    {
        var colour = new Color(1f, 0.5f, 0.25f, 0.75f);

        Assert.Equal("colour Color { R = 1, G = 0.5, B = 0.25, A = 0.75 }", $"colour {colour}");
    }

    /// <summary>
    /// A record's generated text prints every public property; one whose properties lead back to its own type
    /// prints itself until the stack runs out, which ends the process however it is caught.
    /// </summary>
    [Fact]
    public void No_record_of_the_game_or_its_host_prints_itself_without_end()
    {
        var assemblies = new[] { typeof(Game).Assembly, typeof(Tessera.Desktop.Host.DesktopHost).Assembly, typeof(Tessera.DataService.Batch).Assembly };
        var looping = new List<string>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (PrintsGenerated(type) && ReachesItself(type, type, new HashSet<Type>()))
                {
                    looping.Add(type.FullName!);
                }
            }
        }

        Assert.Empty(looping);
    }

    // A record (class or struct) whose ToString is the compiler's: the one that prints every member.
    private static bool PrintsGenerated(Type type) =>
        type.GetMethod("PrintMembers", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(System.Text.StringBuilder)]) != null
        && type.GetMethod(nameof(ToString), Type.EmptyTypes)?.IsDefined(typeof(CompilerGeneratedAttribute)) == true;

    private static bool ReachesItself(Type start, Type type, HashSet<Type> seen)
    {
        foreach (var member in PrintedTypes(type))
        {
            var printed = Nullable.GetUnderlyingType(member) ?? member;
            if (printed == start)
            {
                return true;
            }
            if (PrintsGenerated(printed) && seen.Add(printed) && ReachesItself(start, printed, seen))
            {
                return true;
            }
        }
        return false;
    }

    private static IEnumerable<Type> PrintedTypes(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length == 0 && p.GetMethod != null)
            {
                yield return p.PropertyType;
            }
        }
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            yield return f.FieldType;
        }
    }
}
