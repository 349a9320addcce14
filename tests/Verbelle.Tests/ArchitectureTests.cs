/*
 * Holds the code to its layers by reading the built assemblies with ArchUnitNET and comparing each
 * type's dependencies with the tables below. The tables are the rule itself: a layer's place in
 * its list is its rank. The loaded model is shared by the tests that need it and built on first
 * use. The folder test reads source files instead, and both it and the path to the server's
 * assembly start from the repository's root, found by climbing from the test's own folder.
 */
using ArchUnitNET.Domain;
using ArchUnitNET.Domain.Dependencies;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.Slices.SliceRuleDefinition;

namespace Verbelle.Tests;

/// <summary>
/// The layers of the code, from the bottom up: a namespace may use its own layer and those under
/// it, never one above, and no namespace reaches itself again through others. The desktop and the
/// server are two stacks over the same players' rules; neither uses the other.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>Under both stacks: names and ids, checked alike by the game and the server.</summary>
    private static readonly string[] Shared = ["Verbelle.Players"];

    /// <summary>
    /// Order matters: the index is the rank, lowest first, so moving a row changes what may use
    /// what. A new namespace needs a place here or it is reported as unplaced. Namespaces in one
    /// row share a rank and pass the layer test both ways, though the cycle test still forbids them
    /// to use each other mutually.
    /// </summary>
    public static readonly IReadOnlyList<(string Layer, string[] Namespaces)> Game =
    [
        ("engine", ["Verbelle.Platform"]),
        ("settings", ["Verbelle.Settings"]),
        ("progression", ["Verbelle.Progression"]),
        ("ui kit", ["Verbelle.Kit"]),
        ("adverts", ["Verbelle.Ads", "Verbelle.Ads.House"]),
        ("quiz rules", ["Verbelle.Quiz"]),
        ("games service", ["Verbelle.Services.Local"]),
        ("games server's part", ["Verbelle.Services.Online"]),
        ("games service's screens", ["Verbelle.Services.Screens"]),
        ("quiz's service components", ["Verbelle.Services"]),
        ("screens over the quiz", ["Verbelle.Scene"]),
        ("quiz screen", ["Verbelle.Scene.Quiz"]),
        ("desktop's system", ["Verbelle.Desktop.Os"]),
        ("desktop's files", ["Verbelle.Desktop.Storage"]),
        ("desktop's road to the server", ["Verbelle.Desktop.Online"]),
        ("desktop's window", ["Verbelle.Desktop.Host"]),
        ("the game's pictures as the window draws them", ["Verbelle.Desktop.Artwork"]),
        ("desktop start-up", ["Verbelle.Desktop"]),
    ];

    /// <summary>
    /// Ranked from zero on its own; these ranks are compared only with each other, never with the
    /// game's.
    /// </summary>
    public static readonly IReadOnlyList<(string Layer, string[] Namespaces)> Server =
    [
        ("server's configuration", ["Verbelle.Server.Configuration"]),
        ("server's keys and hashes", ["Verbelle.Server.Security"]),
        ("server's data", ["Verbelle.Server.Data"]),
        ("server's routes", ["Verbelle.Server.Api"]),
        ("operator's routes", ["Verbelle.Server.Operators"]),
        ("server start-up", ["Verbelle.Server"]),
    ];

    /// <summary>
    /// Each typeof only serves to find its assembly. The server's is loaded by path, so it must
    /// have been built first; if loading fails, Lazy keeps the exception and every test that reads
    /// Code fails with it.
    /// </summary>
    private static readonly Lazy<Architecture> Code = new(() => new ArchLoader().LoadAssemblies(
        typeof(Verbelle.Platform.Runtime).Assembly,
        typeof(Verbelle.Players.ServiceIds).Assembly,
        typeof(Verbelle.Desktop.Os.StartupPhases).Assembly,
        System.Reflection.Assembly.LoadFrom(ServerAssembly())).Build());

    /// <summary>
    /// Makes each namespace below Verbelle a slice of its own, which also catches a circle inside
    /// one layer that ranks cannot see.
    /// </summary>
    [Fact]
    public void No_namespace_reaches_itself_again_through_others()
        => Slices().Matching("Verbelle.(**)").Should().BeFreeOfCycles().Check(Code.Value);

    /// <summary>
    /// Flattens the tables into one lookup by namespace, then checks every dependency of every type
    /// against it, collecting all offences so that one run lists them together.
    /// </summary>
    [Fact]
    public void Each_namespace_uses_only_its_own_layer_and_those_under_it()
    {
        var rank = new Dictionary<string, (string Stack, int Rank, string Layer)>();
        foreach (var ns in Shared)
            rank[ns] = ("shared", -1, "players");
        // Shared namespaces got -1 above, under index 0 of either stack.
        foreach (var (stack, layers) in new[] { ("game", Game), ("server", Server) })
        {
            for (var i = 0; i < layers.Count; i++)
            {
                foreach (var ns in layers[i].Namespaces)
                    rank[ns] = (stack, i, layers[i].Layer);
            }
        }

        var unplaced = new SortedSet<string>();
        var upward = new SortedSet<string>();
        foreach (var type in Code.Value.Types)
        {
            var from = type.Namespace?.FullName ?? "";
            if (!from.StartsWith("Verbelle", StringComparison.Ordinal))
                continue;
            // A namespace in no table fails the test instead of escaping the rule unnoticed.
            if (!rank.TryGetValue(from, out var a))
            {
                unplaced.Add(from);
                continue;
            }
            // A generic parameter is only a placeholder, not a type that lives in a layer.
            foreach (var used in type.Dependencies.Select(d => d.Target).Where(t => t is not GenericParameter))
            {
                var to = used.Namespace?.FullName ?? "";
                // Targets outside the tables, such as the platform's own types, are free to use. A
                // Verbelle namespace missing from them is still caught above, through its own
                // types.
                if (to == from || !rank.TryGetValue(to, out var b))
                    continue;
                // For example, Verbelle.Quiz (5) may use Verbelle.Kit (3) but not
                // Verbelle.Services.Local (6), and nothing in the server's stack. A shared
                // namespace may use only shared ones.
                var allowed = b.Stack == "shared" || (b.Stack == a.Stack && b.Rank <= a.Rank);
                if (!allowed)
                    upward.Add($"{type.FullName} ({a.Layer}) uses {used.FullName} ({b.Layer})");
            }
        }
        Assert.True(unplaced.Count == 0, "namespaces in no layer: " + string.Join(", ", unplaced));
        Assert.True(upward.Count == 0, "uses of a layer above:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// Where the game is composed: desktop start-up, and the two registrations it calls (the scene's
    /// own services, the games service's). Tests and benchmarks compose their own.
    /// </summary>
    private static readonly string[] CompositionRoot = ["Verbelle.Desktop", "Verbelle.Scene.Quiz.QuizScene", "Verbelle.Services.GamesServiceSetup"];

    /// <summary>
    /// Looks for calls to methods of PlatformServices whose names begin with With, made from
    /// anywhere but the composition root.
    /// </summary>
    [Fact]
    public void Services_are_registered_only_where_the_game_is_composed()
    {
        var registering = new SortedSet<string>();
        foreach (var type in Code.Value.Types)
        {
            // A lambda's or iterator's generated class counts as the type it is written in.
            var written = type.FullName.Split('+')[0];
            // An entry may be a type or a namespace. A namespace must match whole, so
            // "Verbelle.Desktop" does not excuse Verbelle.Desktop.Os.
            var inRoot = CompositionRoot.Any(root => written == root || (type.Namespace?.FullName == root));
            if (inRoot)
                continue;
            foreach (var call in type.Dependencies.OfType<MethodCallDependency>())
            {
                // Names are compared because the declaring type here is ArchUnitNET's model of it,
                // not a System.Type.
                if (call.TargetMember.DeclaringType.FullName == typeof(Verbelle.Platform.PlatformServices).FullName
                    && call.TargetMember.Name.StartsWith("With", StringComparison.Ordinal))
                    registering.Add($"{written} calls {call.TargetMember.Name}");
            }
        }
        Assert.True(registering.Count == 0, "services registered outside the composition root:\n" + string.Join("\n", registering));
    }

    /// <summary>
    /// Reads the sources, since folders leave no trace in an assembly.
    /// </summary>
    [Fact]
    public void Every_namespace_is_its_folder()
    {
        var src = Path.Combine(Root().FullName, "src");
        var astray = new SortedSet<string>();
        foreach (var project in Directory.GetDirectories(src))
        {
            // The game's namespaces start at the top; every other project's at its own name.
            var name = Path.GetFileName(project);
            var top = name == "Verbelle.Game" ? "Verbelle" : name;
            foreach (var file in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
            {
                var folder = Path.GetRelativePath(project, Path.GetDirectoryName(file)!);
                // Build output can hold generated C# files, which follow no folder rule.
                if (folder.Split(Path.DirectorySeparatorChar).Any(f => f is "bin" or "obj"))
                    continue;
                var declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
                if (declared is null)
                    continue; // a program's top-level statements
                // Only each folder's first letter is raised: ads/house in Verbelle.Game gives
                // Verbelle.Ads.House. A file directly in the project's folder has "." and takes
                // the top name alone.
                var expected = folder == "." ? top
                    : top + "." + string.Join('.', folder.Split(Path.DirectorySeparatorChar).Select(f => char.ToUpperInvariant(f[0]) + f[1..]));
                // The whole line is compared, so the namespace must be declared in the form that
                // ends in a semicolon.
                if (declared != $"namespace {expected};")
                    astray.Add($"{Path.GetRelativePath(src, file)}: {declared}, not {expected}");
            }
        }
        Assert.True(astray.Count == 0, "namespaces that are not their folders:\n" + string.Join("\n", astray));
    }

    // The tests do not link the server; its build sits beside theirs, in the same configuration.
    private static string ServerAssembly()
    {
        // The last two folders of the tests' own path are reused: tests run from bin/Debug/X look
        // for the server in its bin/Debug/X. The trailing separator goes first, so that the path
        // ends in a folder's name.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(Root().FullName, "src", "Verbelle.Server", "bin", here.Parent!.Name, here.Name, "verbelle-server.dll");
    }

    /// <summary>
    /// Climbs until a folder holds Verbelle.slnx, and throws once there is no parent left, as when
    /// the tests are run from a copy outside the repository.
    /// </summary>
    private static DirectoryInfo Root()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Verbelle.slnx")))
            root = root.Parent ?? throw new InvalidOperationException("the repository's root is not above the tests");
        return root;
    }
}
