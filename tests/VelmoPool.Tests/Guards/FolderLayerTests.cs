/*
 * Checks which source folders of the game use which, on a graph that FolderGraph builds from file
 * paths and their text. The first four tests share one graph of the real sources, read by
 * whichever of them needs it first, and assert on its namespace problems, two-way pairs, loops and
 * users of scenes. The last three feed small made-up sources to FolderGraph.Build and pin what it
 * reports, so that an empty result for the real game carries weight.
 */
using Xunit.Abstractions;

namespace VelmoPool.Tests.Guards;

/// <summary>
/// The game's folders stay in layers: no two folders use each other, and the scenes, which put everything together,
/// are used by nothing but the program's entry point.
/// </summary>
public sealed class FolderLayerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The real sources are read once for the whole class. A Lazy with a factory also keeps an
    /// exception, so if the folder is not found, each test that asks for the graph fails with the
    /// same error.
    /// </summary>
    private static readonly Lazy<FolderGraph> Game = new(() => FolderGraph.Read(GameFolder()));

    [Fact]
    public void Each_folder_has_its_own_namespace()
    {
        Assert.True(Game.Value.NamespaceProblems.Count == 0, string.Join(Environment.NewLine, Game.Value.NamespaceProblems));
    }

    [Fact]
    public void No_two_game_folders_use_each_other()
    {
        output.WriteLine(Game.Value.Describe());
        var pairs = Game.Value.BothWays();
        Assert.True(pairs.Count == 0,
            $"These folders use each other:{Environment.NewLine}{string.Join(Environment.NewLine, pairs)}" +
            $"{Environment.NewLine}Folder graph:{Environment.NewLine}{Game.Value.Describe()}");
    }

    [Fact]
    public void No_folders_reach_each_other_round_a_longer_loop()
    {
        var loops = Game.Value.Loops();
        Assert.True(loops.Count == 0, $"These folders reach each other round a loop: {string.Join("; ", loops)}");
    }

    [Fact]
    public void Nothing_but_the_entry_point_uses_the_scenes()
    {
        // The filter runs first, so the lookup of "scenes" in UsesOf is made only for folders that
        // have such a use. The root folder is left out because the entry point lives there.
        var users = Game.Value.Folders
            .Where(folder => folder != FolderGraph.Root && Game.Value.Uses(folder, "scenes"))
            .Select(folder => $"{folder} ({string.Join(", ", Game.Value.UsesOf(folder)["scenes"])})")
            .ToList();
        Assert.True(users.Count == 0, $"These folders use scenes/: {string.Join("; ", users)}");
    }

    [Fact]
    public void The_check_finds_folders_that_use_each_other_and_ignores_comments_strings_and_unseen_namespaces()
    {
        // Alpha names Beta and imports its namespace, so a uses b. Beta calls Mark, an extension
        // method of a, so b uses a; it imports Game.Low but names nothing in it, which makes no
        // use. The quote in Gamma's char literal must not be read as the start of a string.
        var graph = FolderGraph.Build([
            ("low/Coin.cs", "namespace Game.Low;\npublic enum Coin { Heads }\n"),
            ("a/Alpha.cs", "using Game.B;\nnamespace Game.A;\npublic class Alpha { Beta? beta; string Note => $\"{nameof(Coin)}\"; }\n"),
            ("a/Sigil.cs", "namespace Game.A;\npublic static class Sigil { public static int Mark(this int x) => x; }\n"),
            ("b/Beta.cs", "using Game.A;\nusing Game.Low;\nnamespace Game.B;\npublic class Beta { int y = 1.Mark(); }\n"),
            // Names Alpha only in a comment and a string, and Coin without seeing its namespace.
            ("c/Gamma.cs", "namespace Game.C;\n// Alpha\npublic class Gamma { string s = \"Alpha\"; char q = '\"'; Coin? c; }\n"),
        ]);

        Assert.Empty(graph.NamespaceProblems);
        Assert.Equal(["a <-> b (a/Alpha.cs: Beta uses b, b/Beta.cs: Mark uses a)"], graph.BothWays());
        Assert.Equal(["b"], graph.UsesOf("a").Keys);
        Assert.Equal(["a"], graph.UsesOf("b").Keys);
        Assert.Empty(graph.UsesOf("c").Keys);
        // A pair is the shortest loop, so it is listed here as well as in BothWays.
        Assert.Equal(["a, b"], graph.Loops());
    }

    [Fact]
    public void The_check_finds_a_loop_through_three_folders()
    {
        // The uses run a to b to c to a, so no pair is two-way. Folder d uses a but nothing uses
        // d: it leads into the loop without being part of it.
        var graph = FolderGraph.Build([
            ("a/A.cs", "using Game.B;\nnamespace Game.A;\nclass A { B? b; }\n"),
            ("b/B.cs", "using Game.C;\nnamespace Game.B;\nclass B { C? c; }\n"),
            ("c/C.cs", "using Game.A;\nnamespace Game.C;\nclass C { A? a; }\n"),
            ("d/D.cs", "using Game.A;\nnamespace Game.D;\nclass D { A? a; }\n"),
        ]);

        Assert.Empty(graph.BothWays());
        Assert.Equal(["a, b, c"], graph.Loops());
    }

    [Fact]
    public void The_check_names_files_whose_namespace_does_not_follow_their_folder()
    {
        var graph = FolderGraph.Build([
            ("a/One.cs", "namespace Game.A;\nclass One {}\n"),
            ("a/Two.cs", "namespace Game.Other;\nclass Two {}\n"),
            ("b/Three.cs", "namespace Game.A;\nclass Three {}\n"),
        ]);

        Assert.Equal(
            ["a/Two.cs is in namespace 'Game.Other', the rest of a in 'Game.A'", "folders a, b share namespace 'Game.A'"],
            graph.NamespaceProblems);
    }

    private static string GameFolder()
    {
        // Climbs from the test binaries towards the drive's root, where Parent is null and the
        // loop ends. The project file has to be there too, so a folder that merely has the right
        // name is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "VelmoPool");
            if (File.Exists(Path.Combine(candidate, "VelmoPool.csproj")))
                return candidate;
        }
        throw new DirectoryNotFoundException($"No src/VelmoPool above {AppContext.BaseDirectory}.");
    }
}
