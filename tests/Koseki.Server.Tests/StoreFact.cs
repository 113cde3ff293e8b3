using Xunit.Abstractions;
using Xunit.Sdk;

namespace Koseki.Server.Tests;

/// <summary>Marks the test classes that need the PostgreSQL server of KOSEKI_TEST_PG.</summary>
public interface IPostgresTests;

/// <summary>
/// A fact that runs against every store. In a class marked <see cref="IPostgresTests"/> it is
/// skipped, with a visible reason, while KOSEKI_TEST_PG is not set.
/// </summary>
[XunitTestCaseDiscoverer("Koseki.Server.Tests.StoreFactDiscoverer", "Koseki.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        new StoreTestCase(DiagnosticMessageSink, o.MethodDisplayOrDefault(), o.MethodDisplayOptionsOrDefault(), m);
}

public sealed class StoreTestCase : XunitTestCase
{
    [Obsolete("For deserialisation only")]
    public StoreTestCase() { }

    public StoreTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod method)
        : base(sink, display, options, method) { }

    protected override string GetSkipReason(IAttributeInfo factAttribute) =>
        typeof(IPostgresTests).IsAssignableFrom(TestMethod.TestClass.Class.ToRuntimeType())
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresFixture.EnvVar))
            ? $"{PostgresFixture.EnvVar} is not set: PostgreSQL storage tests skipped"
            : base.GetSkipReason(factAttribute);
}

/// <summary>The theory twin of <see cref="StoreFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Koseki.Server.Tests.StoreTheoryDiscoverer", "Koseki.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a)
    {
        var skipped = new StoreTestCase(DiagnosticMessageSink, o.MethodDisplayOrDefault(), o.MethodDisplayOptionsOrDefault(), m);
        return skipped.SkipReason is { Length: > 0 } ? [skipped] : base.Discover(o, m, a);
    }
}
