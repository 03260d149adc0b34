using System.Reflection;
using Xunit;
using Xunit.Abstractions;

namespace Rubble.EndToEnd.Tests;

/// <summary>Marks a test class whose games take longest: such classes start before the others, so that the short
/// ones fill the gaps at the end instead of a long one starting last.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class StartsFirstAttribute : Attribute;

/// <summary>Runs the collections of classes marked <see cref="StartsFirstAttribute"/> first, the rest in the order
/// they were found. Each class is a collection of its own, named after the class.</summary>
public sealed class StartsFirstOrderer : ITestCollectionOrderer
{
    private const string NamePrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => StartsFirst(c) ? 0 : 1);

    private static bool StartsFirst(ITestCollection collection)
    {
        var name = collection.DisplayName;
        if (!name.StartsWith(NamePrefix, StringComparison.Ordinal) || name.Length == NamePrefix.Length) return false;
        return typeof(StartsFirstOrderer).Assembly.GetType(name[NamePrefix.Length..])?.GetCustomAttribute<StartsFirstAttribute>() != null;
    }
}
