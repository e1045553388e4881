/*
 * Reflects over this assembly and fails if a type with a public WindowInputFact method lies
 * outside the collection that WindowInputCollection names.
 */
using System.Reflection;

namespace Vantrolen.Desktop.Tests;

public class SuiteLayoutTests
{
    [Fact]
    public void EveryTestThatDrivesTheDisplaysInputRunsInTheWindowInputCollection()
    {
        var outside = typeof(SuiteLayoutTests).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttribute<WindowInputFactAttribute>() is not null))
            .Where(t => CollectionName(t) != WindowInputCollection.Name)
            .Select(t => t.Name);
        Assert.Empty(outside);
    }

    /// <summary>
    /// Null without the attribute, so a class in no collection is reported too.
    /// </summary>
    private static string? CollectionName(Type t) =>
        t.GetCustomAttributesData().SingleOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;
}
