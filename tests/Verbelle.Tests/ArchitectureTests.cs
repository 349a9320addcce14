using ArchUnitNET.Domain;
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

    public static readonly IReadOnlyList<(string Layer, string[] Namespaces)> Server =
    [
        ("server's configuration", ["Verbelle.Server.Configuration"]),
        ("server's keys and hashes", ["Verbelle.Server.Security"]),
        ("server's data", ["Verbelle.Server.Data"]),
        ("server's routes", ["Verbelle.Server.Api"]),
        ("operator's routes", ["Verbelle.Server.Operators"]),
        ("server start-up", ["Verbelle.Server"]),
    ];

    private static readonly Lazy<Architecture> Code = new(() => new ArchLoader().LoadAssemblies(
        typeof(Verbelle.Platform.Runtime).Assembly,
        typeof(Verbelle.Players.ServiceIds).Assembly,
        typeof(Verbelle.Desktop.Os.StartupPhases).Assembly,
        System.Reflection.Assembly.LoadFrom(ServerAssembly())).Build());

    [Fact]
    public void No_namespace_reaches_itself_again_through_others()
        => Slices().Matching("Verbelle.(**)").Should().BeFreeOfCycles().Check(Code.Value);

    [Fact]
    public void Each_namespace_uses_only_its_own_layer_and_those_under_it()
    {
        var rank = new Dictionary<string, (string Stack, int Rank, string Layer)>();
        foreach (var ns in Shared)
            rank[ns] = ("shared", -1, "players");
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
            if (!rank.TryGetValue(from, out var a))
            {
                unplaced.Add(from);
                continue;
            }
            foreach (var used in type.Dependencies.Select(d => d.Target).Where(t => t is not GenericParameter))
            {
                var to = used.Namespace?.FullName ?? "";
                if (to == from || !rank.TryGetValue(to, out var b))
                    continue;
                var allowed = b.Stack == "shared" || (b.Stack == a.Stack && b.Rank <= a.Rank);
                if (!allowed)
                    upward.Add($"{type.FullName} ({a.Layer}) uses {used.FullName} ({b.Layer})");
            }
        }
        Assert.True(unplaced.Count == 0, "namespaces in no layer: " + string.Join(", ", unplaced));
        Assert.True(upward.Count == 0, "uses of a layer above:\n" + string.Join("\n", upward));
    }

    // The tests do not link the server; its build sits beside theirs, in the same configuration.
    private static string ServerAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = here.Parent!.Name;
        var root = here;
        while (!File.Exists(Path.Combine(root.FullName, "Verbelle.slnx")))
            root = root.Parent ?? throw new InvalidOperationException("the repository's root is not above the tests");
        return Path.Combine(root.FullName, "src", "Verbelle.Server", "bin", configuration, here.Name, "verbelle-server.dll");
    }
}
