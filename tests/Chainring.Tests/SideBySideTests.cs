using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Chainring.Tests;

/// <summary>The suite's own scheduling: which cases get collections of their own, and which start first.</summary>
public class SideBySideTests
{
    // classes to make cases of (no [Fact]: the suite does not run them)
    [CasesSideBySide]
    public sealed class Marked { public void A() { } public void B() { } }
    public sealed class Unmarked { public void A() { } public void B() { } }
    [CasesSideBySide]
    public sealed class MarkedInANamedCollection { public void A() { } public void B() { } }

    private static readonly TestAssembly Assembly = new(Reflector.Wrap(typeof(SideBySideTests).Assembly));

    private static List<IXunitTestCase> Cases(Type type, ITypeInfo? definition = null)
    {
        var collection = new TestCollection(Assembly, definition, definition == null ? "Test collection for " + type.FullName : "Named");
        var cls = new TestClass(collection, Reflector.Wrap(type));
        var list = new List<IXunitTestCase>();
        foreach (var name in new[] { "A", "B" })
            list.Add(new XunitTestCase(new NullMessageSink(), TestMethodDisplay.ClassAndMethod, TestMethodDisplayOptions.None,
                new TestMethod(cls, Reflector.Wrap(type.GetMethod(name)!))));
        return list;
    }

    private static string CollectionOf(IXunitTestCase c) => c.TestMethod.TestClass.TestCollection.UniqueID.ToString();

    [Fact]
    public void Each_case_of_a_marked_class_gets_a_collection_of_its_own_and_the_rest_stay_where_they_were()
    {
        var marked = Cases(typeof(Marked));
        var unmarked = Cases(typeof(Unmarked));
        var named = Cases(typeof(MarkedInANamedCollection), Reflector.Wrap(typeof(SideBySideTests)));
        var all = new List<IXunitTestCase>(marked);
        all.AddRange(unmarked);
        all.AddRange(named);
        var split = SideBySideFramework.Split(all);

        Assert.Equal(all.Count, split.Count);
        // the marked class's two cases: two new collections, the same cases (their results are reported as theirs)
        Assert.NotEqual(CollectionOf(split[0]), CollectionOf(split[1]));
        Assert.NotEqual(CollectionOf(marked[0]), CollectionOf(split[0]));
        Assert.Equal(marked[0].UniqueID, split[0].UniqueID);
        Assert.Equal(marked[1].DisplayName, split[1].DisplayName);
        Assert.Same(marked[0].Method, split[0].Method);
        // an unmarked class, and a marked one in a collection it shares on purpose, keep one collection
        Assert.Same(unmarked[0], split[2]);
        Assert.Same(unmarked[1], split[3]);
        Assert.Same(named[0], split[4]);
        Assert.Equal(CollectionOf(split[4]), CollectionOf(split[5]));
    }

    [Theory]
    [InlineData("Test collection for Chainring.Tests.Track.OffLineTests", "Test collection for Chainring.Tests.Track.OffLineTests case 3")]
    [InlineData("Test collection for Chainring.Tests.Framework.AutopilotTests+MeadowLoopLaps", "Test collection for Chainring.Tests.Framework.AutopilotTests+MeadowLoopLaps case 1")]
    public void A_case_split_off_starts_when_its_class_would(string whole, string oneCase)
    {
        Assert.Equal(SlowFirstOrderer.Rank(whole), SlowFirstOrderer.Rank(oneCase));
        Assert.True(SlowFirstOrderer.Rank(oneCase) < SlowFirstOrderer.Rank("Test collection for Chainring.Tests.Track.NotALongClass"));
        // a nested class is ranked as itself, not as its outer class
        Assert.NotEqual(SlowFirstOrderer.Rank("Test collection for Chainring.Tests.Framework.AutopilotTests"),
            SlowFirstOrderer.Rank("Test collection for Chainring.Tests.Framework.AutopilotTests+MeadowLoopLaps"));
    }
}
