using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Chainring.Tests.SideBySideFramework", "Chainring.Tests")]

namespace Chainring.Tests;

/// <summary>
/// The cases of this class share nothing (each builds its own runtime, game process or data folder), so each runs
/// in a test collection of its own and xunit runs them side by side, instead of one after another as it does the
/// cases of one class. Only for classes without class fixtures or any other state kept between cases.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CasesSideBySideAttribute : Attribute { }

/// <summary>xunit's own framework, with the cases of <see cref="CasesSideBySideAttribute"/> classes in collections of their own.</summary>
public sealed class SideBySideFramework : XunitTestFramework
{
    public SideBySideFramework(IMessageSink diagnosticMessageSink) : base(diagnosticMessageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics) : base(name, source, diagnostics) { }

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new XunitTestAssemblyRunner(TestAssembly, Split(testCases), DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>The cases as given, those of side-by-side classes each moved into a collection of its own.</summary>
    internal static List<IXunitTestCase> Split(IEnumerable<IXunitTestCase> testCases)
    {
        var list = new List<IXunitTestCase>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var tc in testCases)
        {
            var cls = tc.TestMethod.TestClass;
            // a class in a named collection shares it on purpose: it stays there
            if (cls.TestCollection.CollectionDefinition != null || !cls.Class.GetCustomAttributes(typeof(CasesSideBySideAttribute)).Any())
            {
                list.Add(tc);
                continue;
            }
            counts.TryGetValue(cls.Class.Name, out int n);
            counts[cls.Class.Name] = ++n;
            var collection = new TestCollection(cls.TestCollection.TestAssembly, null, $"{cls.TestCollection.DisplayName} case {n}");
            list.Add(new CaseOfItsOwn(tc, new TestMethod(new TestClass(collection, cls.Class), tc.TestMethod.Method)));
        }
        return list;
    }

    /// <summary>A test case run as itself, seen by the runner in another collection.</summary>
    private sealed class CaseOfItsOwn : LongLivedMarshalByRefObject, IXunitTestCase
    {
        private readonly IXunitTestCase _case;
        public CaseOfItsOwn(IXunitTestCase testCase, ITestMethod method) { _case = testCase; TestMethod = method; }

        /// <summary>For the serializer's contract only: a split case is made at run time and never sent anywhere.</summary>
        [Obsolete("made at run time by the side-by-side framework")]
        public CaseOfItsOwn() { _case = null!; TestMethod = null!; }

        public ITestMethod TestMethod { get; }
        public IMethodInfo Method => _case.Method;
        public Exception InitializationException => _case.InitializationException;
        public int Timeout => _case.Timeout;
        public string DisplayName => _case.DisplayName;
        public string SkipReason => _case.SkipReason;
        public ISourceInformation SourceInformation { get => _case.SourceInformation; set => _case.SourceInformation = value; }
        public object[] TestMethodArguments => _case.TestMethodArguments;
        public Dictionary<string, List<string>> Traits => _case.Traits;
        public string UniqueID => _case.UniqueID;

        public Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            _case.RunAsync(diagnosticMessageSink, messageBus, constructorArguments, aggregator, cancellationTokenSource);

        public void Serialize(IXunitSerializationInfo info) => _case.Serialize(info);
        public void Deserialize(IXunitSerializationInfo info) =>
            throw new NotSupportedException("a case split off at run time is not read back");
    }
}
