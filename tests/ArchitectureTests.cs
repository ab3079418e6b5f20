using System.Reflection;
using Coil.Engine;
using Xunit;

namespace Coil.Tests;

/// <summary>
/// The layers run one way, app -> content -> game -> engine, and only the engine touches the window and
/// physics libraries. Any use of a type in compiled code leaves a reference to its assembly, so the
/// references each assembly records are the whole story.
/// </summary>
public class ArchitectureTests
{
    private static readonly Dictionary<string, Assembly> Layers = new()
    {
        ["engine"] = typeof(Runtime).Assembly,
        ["game"] = typeof(Coil.Game.GameLinks).Assembly,
        ["content"] = typeof(Coil.Content.Catalog).Assembly,
        ["app"] = typeof(Coil.App.Launcher).Assembly,
    };

    public static TheoryData<string, string> Forbidden() => new()
    {
        { "game", "Raylib-cs" },
        { "game", "Jitter2" },
        { "game", "Coil.Content" },
        { "game", "coil" },
        { "content", "Raylib-cs" },
        { "content", "Jitter2" },
        { "content", "coil" },
        { "app", "Raylib-cs" },
        { "app", "Jitter2" },
        { "engine", "Coil.Game" },
        { "engine", "Coil.Content" },
        { "engine", "coil" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_layer_never_reaches_what_lies_outside_it(string layer, string forbidden)
    {
        var refs = Layers[layer].GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(forbidden, refs);
    }

    [Fact]
    public void The_engine_is_where_the_libraries_are_used()
    {
        // guards the test above against a renamed library: the names it forbids must be the real ones
        var refs = Layers["engine"].GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Raylib-cs", refs);
        Assert.Contains("Jitter2", refs);
        Assert.Equal("coil", Layers["app"].GetName().Name);
    }
}
