using Xunit.Abstractions;
using Xunit.Sdk;

namespace Curbside.Tests.Support;

/// <summary>
/// A test class (or collection) whose tests together play minutes of game time (several seconds of the suite's time
/// on an idle machine). The runner starts these first: one started late would run on alone after everything else had
/// finished.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute;

/// <summary>The long-running collections first, the rest in the runner's own shuffled order.</summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    // how the runner names the collection it makes for a class without one
    private const string ClassCollection = "Test collection for ";

    private readonly DefaultTestCollectionOrderer _shuffled = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var all = _shuffled.OrderTestCollections(testCollections).ToList();
        return all.Where(IsLong).Concat(all.Where(c => !IsLong(c)));
    }

    private static bool IsLong(ITestCollection c)
    {
        var type = (c.CollectionDefinition as IReflectionTypeInfo)?.Type ??
                   (c.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
                       ? typeof(LongRunningFirst).Assembly.GetType(c.DisplayName[ClassCollection.Length..])
                       : null);
        return type?.IsDefined(typeof(LongRunningAttribute), false) == true;
    }
}
