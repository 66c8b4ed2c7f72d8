using System.Reflection;
using Shirokage.Backend.Hosting;

namespace Shirokage.Backend.Tests;

/// <summary>The services know nothing of HTTP: the HTTP layer maps their refusals and callers, never the other way round.</summary>
public sealed class ServiceLayerTests
{
    private static readonly string[] ServiceNamespaces =
        ["Accounts", "Economy", "Functions", "Leaderboards", "PlayerData", "Runs", "Sessions", "Services", "Title", "Storage"];

    [Fact]
    public void No_service_type_takes_gives_or_keeps_a_type_of_the_HTTP_layer()
    {
        const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var uses =
            from type in typeof(BackendSettings).Assembly.GetTypes()
            where ServiceNamespaces.Any(name => type.Namespace?.StartsWith("Shirokage.Backend." + name, StringComparison.Ordinal) == true)
            from used in type.GetFields(Members).Select(f => (Where: f.Name, Type: f.FieldType))
                .Concat(type.GetProperties(Members).Select(p => (Where: p.Name, Type: p.PropertyType)))
                .Concat(type.GetMethods(Members).Cast<MethodBase>().Concat(type.GetConstructors(Members))
                    .SelectMany(m => m.GetParameters().Select(p => (Where: m.Name + "(" + p.Name + ")", Type: p.ParameterType))
                        .Concat(m is MethodInfo method ? [(Where: m.Name, Type: method.ReturnType)] : [])))
            where Mentions(used.Type)
            select $"{type.FullName}.{used.Where}: {used.Type}";

        Assert.Empty(uses);
    }

    private static bool Mentions(Type type) =>
        type.Namespace == "Shirokage.Backend.Http"
        || (type.IsGenericType && type.GetGenericArguments().Any(Mentions))
        || (type.HasElementType && Mentions(type.GetElementType()!));
}
