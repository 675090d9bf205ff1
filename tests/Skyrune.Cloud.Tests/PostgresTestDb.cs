using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Skyrune.Cloud.Tests;

/// <summary>
/// The PostgreSQL cluster the tests use, named by SKYRUNE_TEST_POSTGRES (an Npgsql connection
/// string; bash .ci/run starts a cluster of its own and sets it). Without it, every case of a class
/// marked <see cref="NeedsPostgresAttribute"/> is reported as skipped with <see cref="NotRun"/>.
/// </summary>
public static class PgTest
{
    public const string Variable = "SKYRUNE_TEST_POSTGRES";
    public const string NotRun = "The PostgreSQL cases did not run: " + Variable + " is not set (bash .ci/run starts a cluster and sets it).";

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    internal static bool Skips(ITypeInfo testClass) =>
        Server is null && testClass.GetCustomAttributes(typeof(NeedsPostgresAttribute)).Any();
}

/// <summary>The class's cases run against PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsPostgresAttribute : Attribute;

/// <summary>A fact of a case table; skipped, saying why, in a PostgreSQL class when there is no cluster.</summary>
[XunitTestCaseDiscoverer("Skyrune.Cloud.Tests.CaseFactDiscoverer", "Skyrune.Cloud.Tests")]
public sealed class CaseFactAttribute : FactAttribute;

/// <summary>A theory of a case table; skipped as <see cref="CaseFactAttribute"/> is.</summary>
[XunitTestCaseDiscoverer("Skyrune.Cloud.Tests.CaseTheoryDiscoverer", "Skyrune.Cloud.Tests")]
public sealed class CaseTheoryAttribute : TheoryAttribute;

public sealed class CaseFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        PgTest.Skips(method.TestClass.Class)
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, PgTest.NotRun)]
            : base.Discover(options, method, attribute);
}

public sealed class CaseTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        PgTest.Skips(method.TestClass.Class)
            ? [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, PgTest.NotRun)]
            : base.Discover(options, method, attribute);
}

/// <summary>A fresh database of its own on the test cluster, dropped afterwards.</summary>
public sealed class PgTestDb : IDisposable
{
    private readonly string _name = "skyrune_t_" + Guid.NewGuid().ToString("N")[..16];

    public PgTestDb()
    {
        var server = PgTest.Server ?? throw new InvalidOperationException(PgTest.NotRun);
        using var conn = new NpgsqlConnection(server);
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {_name}", conn);
        cmd.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ConnectionString;
    }

    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(PgTest.Server);
        conn.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }
}
