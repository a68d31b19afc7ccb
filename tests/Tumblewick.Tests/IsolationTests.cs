using System.Reflection;

namespace Tumblewick.Tests;

[SharesNoState]
public class IsolationTests
{
    /// <summary>
    /// Classes run beside each other unless they say otherwise, so a class that says nothing
    /// could reach the engine or the store while another test does: each one has to choose.
    /// </summary>
    [Fact]
    public void Every_test_class_either_runs_in_the_process_wide_collection_or_says_it_shares_no_state()
    {
        static bool InProcessWide(Type t) => t.GetCustomAttributesData().Any(a =>
            a.AttributeType == typeof(CollectionAttribute) && Equals(a.ConstructorArguments[0].Value, ProcessWide.Name));

        var undecided = typeof(IsolationTests).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract
                        && t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                            .Any(m => m.IsDefined(typeof(FactAttribute), inherit: true)))
            .Where(t => InProcessWide(t) == t.IsDefined(typeof(SharesNoStateAttribute), inherit: false))
            .Select(t => t.FullName)
            .Order(StringComparer.Ordinal);
        Assert.Empty(undecided);
    }
}
