namespace Velmo.Physics.Tests;

public class LibraryBoundaryTests
{
    // The physics knows balls, cushions and triggers only: no engine, no game, no other project of ours.
    [Fact]
    public void ThePhysicsReferencesNoOtherProjectOfOurs()
    {
        var ours = typeof(PhysicsWorld).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name ?? "")
            .Where(n => n.StartsWith("Velmo", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(ours);
    }
}
