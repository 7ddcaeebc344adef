using System.Reflection;
using Velumbra.Service;
using Velumbra.Shared;

namespace Velumbra.Tests.Account;

/// <summary>
/// Every record the service reads or writes has a twin in the app of the same name whose fields are the same, of the
/// same types, in the same order: the flat JSON codec writes fields in declaration order and reads them by name.
/// </summary>
public class WireRecordsTests
{
    private const string ServiceRecords = "Velumbra.Service.Records";

    public static TheoryData<string> Records() => [.. ServiceRecordNames()];

    [Fact]
    public void The_service_has_the_records_the_app_speaks()
    {
        Assert.Equal(
            ["ContenidoListaAudios", "DatosLogin", "DatosOlvidePass", "DatosOlvidePassLogin", "DatosParaEnviar", "DatosReproducciones", "RespuestaDelServer", "RespuestaDelServerLogin"],
            ServiceRecordNames());
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_has_a_twin_in_the_app_with_the_same_fields_in_the_same_order(string name)
    {
        var service = typeof(CompanionService).Assembly.GetType($"{ServiceRecords}.{name}", throwOnError: true)!;
        var app = typeof(VelumbraApp).Assembly.GetTypes().SingleOrDefault(t => t.Name == name && t.IsClass);
        Assert.True(app != null, $"The app has no record {name} to match the service's.");

        Assert.Equal(Fields(service), Fields(app));
    }

    private static string[] ServiceRecordNames() =>
        [.. typeof(CompanionService).Assembly.GetTypes()
            .Where(t => t is { Namespace: ServiceRecords, IsClass: true, IsAbstract: false, IsNested: false } && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Length > 0)
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal)];

    private static IEnumerable<string> Fields(Type record) =>
        ((IReadOnlyList<FieldInfo>)typeof(JsonRecords).GetMethod(nameof(JsonRecords.Fields))!.MakeGenericMethod(record).Invoke(null, null)!)
        .Select(f => $"{f.FieldType.Name} {f.Name}");
}
