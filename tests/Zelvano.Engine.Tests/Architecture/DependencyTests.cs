/*
 * Enforces which way dependencies may point, in two ways: the built engine assembly is inspected
 * for what its types use and reference, and the project files are read as XML for what they
 * declare. The nested Project record loads one project file and follows its project references
 * from there. It finds the files through the folder that holds the solution, searched for upwards
 * from the test binaries, so these tests need the source tree on disk as well as the built
 * assemblies.
 */
using System.Xml.Linq;
using NetArchTest.Rules;

namespace Zelvano.Engine.Tests.Architecture;

/// <summary>
/// The direction of the dependencies: the engine's core knows no subsystem, the engine knows neither the game nor a
/// native library, the game never reaches into the desktop host, and the services stand alone.
/// </summary>
public class DependencyTests
{
    private const string Engine = "Zelvano.Engine";

    /// <summary>
    /// Full namespace names, since the rule compares them with the full names of the types that a
    /// core type depends on.
    /// </summary>
    private static readonly string[] Subsystems =
    [
        Engine + ".Physics", Engine + ".UI", Engine + ".Audio", Engine + ".Rendering", Engine + ".Net", Engine + ".Input",
        Engine + ".Animation", Engine + ".Platform", Engine + ".Hosting",
    ];

    // Packages that bring a native library or draw: none of them belongs in the engine.
    private static readonly string[] NativePackages = ["Raylib-cs", "Microsoft.Data.Sqlite", "SQLitePCLRaw", "System.Data.SQLite", "StackExchange.Redis"];

    [Theory]
    [InlineData(Engine + ".Scene")]
    [InlineData(Engine + ".Timing")]
    [InlineData(Engine + ".Messages")]
    [InlineData(Engine + ".Settings")]
    [InlineData(Engine + ".Diagnostics")]
    [InlineData(Engine + ".Mathematics")]
    public void TheCoreNamesNoSubsystem(string core)
    {
        var result = Types.InAssembly(typeof(World).Assembly).That().ResideInNamespace(core).ShouldNot().HaveDependencyOnAny(Subsystems).GetResult();
        // The message is built even when the rule holds, so a null list of failing types must not
        // break it.
        Assert.True(result.IsSuccessful, $"{core} uses a subsystem: {string.Join(", ", result.FailingTypeNames ?? [])}");
    }

    [Fact]
    public void TheCoreFoldersExist()
    {
        // Guards the table above: a renamed core namespace would make its row pass on no types at all.
        var namespaces = typeof(World).Assembly.GetTypes().Select(t => t.Namespace).ToHashSet();
        foreach (var core in new[] { "Scene", "Timing", "Messages", "Settings" })
        {
            Assert.Contains(Engine + "." + core, namespaces);
        }
    }

    [Fact]
    public void TheEngineReferencesNeitherTheGameNorANativeLibrary()
    {
        var referenced = typeof(World).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        // An assembly does not list itself among its references, so a name with this prefix would
        // be another project of the solution.
        Assert.DoesNotContain(referenced, n => n.StartsWith("Zelvano.", StringComparison.Ordinal));
        Assert.DoesNotContain(referenced, n => NativePackages.Any(p => n.StartsWith(p.Replace("-cs", "_cs", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase)));

        // The compiler records only the references that code makes use of. The project file is
        // read as well, to catch one that is declared but not used yet.
        var project = Project.Load("src/Zelvano.Engine");
        Assert.Empty(project.ProjectReferences);
        Assert.DoesNotContain(project.Packages, p => NativePackages.Any(n => p.StartsWith(n, StringComparison.OrdinalIgnoreCase)));
    }

    [Theory]
    [InlineData("src/Zelvano.Game", "Zelvano.Desktop")]
    [InlineData("src/Zelvano.Game", "Zelvano.Services")]
    [InlineData("src/Zelvano.Game", "Zelvano.Engine.Sqlite")]
    [InlineData("src/Zelvano.Services", "Zelvano.Game")]
    [InlineData("src/Zelvano.Services", "Zelvano.Desktop")]
    [InlineData("src/Zelvano.Engine.Sqlite", "Zelvano.Game")]
    [InlineData("tests/Zelvano.Engine.Tests", "Zelvano.Game")]
    public void AProjectNeverReaches(string from, string forbidden)
    {
        // Reachable returns bare project names, which is why the forbidden project is given
        // without its folder while the starting one is given with it.
        var reached = Project.Reachable(from);
        Assert.DoesNotContain(forbidden, reached);
    }

    [Fact]
    public void TheGameNeverDraws()
    {
        // Reachable does not add the project it starts from, so the game itself is appended to
        // have its own packages checked too.
        foreach (var name in Project.Reachable("src/Zelvano.Game").Append("Zelvano.Game"))
        {
            var project = Project.Load("src/" + name);
            Assert.DoesNotContain(project.Packages, p => p.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>A project file of the repository: what it references.</summary>
    private sealed record Project(List<string> ProjectReferences, List<string> Packages)
    {
        public static Project Load(string folder)
        {
            var dir = Path.Combine(Root.Value, folder);
            // Single makes a folder with no project file, or with two, fail here instead of
            // picking one by chance.
            var file = Directory.GetFiles(dir, "*.csproj").Single();
            var xml = XDocument.Load(file);
            // An Include such as ..\Zelvano.Engine\Zelvano.Engine.csproj comes down to
            // Zelvano.Engine. The backslashes are turned first because they separate folders only
            // on Windows; elsewhere the whole string would pass for a file name.
            var projects = xml.Descendants("ProjectReference")
                .Select(e => Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value.Replace('\\', '/')))
                .ToList();
            var packages = xml.Descendants("PackageReference").Select(e => e.Attribute("Include")!.Value).ToList();
            return new Project(projects, packages);
        }

        /// <summary>Every project that <paramref name="folder"/>'s project references, directly or through another.</summary>
        public static HashSet<string> Reachable(string folder)
        {
            var seen = new HashSet<string>();
            var queue = new Queue<string>(Load(folder).ProjectReferences);
            while (queue.Count > 0)
            {
                var name = queue.Dequeue();
                // Add returns false for a name already met, so a project reached by two routes is
                // loaded once and even a circular reference would let the loop end.
                if (seen.Add(name))
                {
                    // Names found on the way are looked up under src, so a reference to a project
                    // kept elsewhere would make the load throw.
                    foreach (var next in Load("src/" + name).ProjectReferences)
                    {
                        queue.Enqueue(next);
                    }
                }
            }

            return seen;
        }

        /// <summary>
        /// The search runs on first use and its result is shared by later loads. Parent is null at
        /// the top of the drive, which ends the loop and leads to the exception; Lazy remembers
        /// that exception and throws it again on later use.
        /// </summary>
        private static readonly Lazy<string> Root = new(() =>
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zelvano.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("The repository's root (Zelvano.sln) was not found above the test's folder.");
        });
    }
}
