/*
 * Feeds small component classes, given as source text, to ComponentCopyGenerator inside an
 * in-memory compilation. Each row of Cases is one run of the single theory: the snippet is parsed
 * and compiled against the assemblies from References, the generator runs over it, and its trees
 * and diagnostic ids are compared with the row. Rows that expect no diagnostics must also compile
 * together with the generated code. The components are never instantiated here, so what the
 * written code does at run time is not covered.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Quillo.Engine;

namespace Quillo.Generators.Tests;

/// <summary>What the build refuses in a component, and that what it accepts compiles with the code written for it.</summary>
public sealed class ComponentCopyGeneratorTests
{
    /// <summary>A component's source, the diagnostics the build gives for it (none: it compiles), and how many classes get code.</summary>
    public static TheoryData<string, string, string[], int> Cases => new()
    {
        { "every kind of field it copies", """
            public sealed partial class Gadget : Component
            {
                public SceneObject? Part;
                public List<SceneObject> Parts = [];
                public HashSet<Component> Seen = [];
                public Dictionary<string, SceneObject> ByName = [];
                public int[] Counts = [1, 2];
                private readonly List<int> _kept = [];
                public string Label { get; } = "";
                public int Hits { get; private set; }
                public event Action? Poked;
                public Action? Handler;
                public int Count => _kept.Count;
                protected override void FrameTick() => Poked?.Invoke();
            }
            """, [], 1 },
        { "a parameter used only to set a field", """
            public sealed partial class Named(string name) : Component
            {
                private readonly string _name = name;
                public string Name => _name;
            }
            """, [], 1 },
        { "not partial", """
            public sealed class Plain : Component
            {
                public int Count;
            }
            """, ["QG0001"], 0 },
        { "inside a class that is not partial", """
            public static class Outer
            {
                public sealed partial class Inner : Component
                {
                    public int Count;
                }
            }
            """, ["QG0001"], 0 },
        { "a queue copies would share", """
            public sealed partial class Waiting : Component
            {
                public Queue<int> Line = new();
            }
            """, ["QG0002"], 0 },
        { "a two-dimensional array", """
            public sealed partial class Grid : Component
            {
                public int[,] Cells = new int[2, 2];
            }
            """, ["QG0002"], 0 },
        { "a kept constructor parameter", """
            public sealed partial class Tagged(string tag) : Component
            {
                public string Tag => tag;
            }
            """, ["QG0003"], 0 },
        { "nothing to copy needs no partial", """
            public sealed class Empty : Component
            {
                public static int Made;
            }
            """, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_build_writes_copy_code_for_what_it_accepts_and_refuses_the_rest(string why, string source, string[] expected, int written)
    {
        // The same options go to the snippet and to the driver, because a compilation throws when
        // its syntax trees have different language versions.
        var language = new CSharpParseOptions(LanguageVersion.CSharp14);
        // The usings are put in front because the snippets have none. Nullable is enabled so that
        // annotations such as SceneObject? give no warning, which would fail the last check.
        CSharpCompilation compilation = CSharpCompilation.Create(
            "Snippet",
            [CSharpSyntaxTree.ParseText("using System;\nusing System.Collections.Generic;\nusing Quillo.Engine;\n" + source, language)],
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new ComponentCopyGenerator().AsSourceGenerator()], parseOptions: language);
        // A driver is immutable: the run is recorded in the returned one, so it must be reassigned
        // before GetRunResult. The second out value holds the generator's diagnostics, not the
        // compiler's.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> generated);
        Assert.Equal(written, driver.GetRunResult().GeneratedTrees.Length);

        // Repeated ids collapse and the rest are sorted, so a row's expected ids must be distinct
        // and in order too.
        string[] refusals = [.. generated.Select(d => d.Id).Distinct().Order()];
        Assert.True(expected.SequenceEqual(refusals), $"{why}: got {string.Join(", ", generated)}");
        // A refused row stops here, as its source is not expected to compile cleanly.
        if (expected.Length == 0)
        {
            // What the generator wrote compiles with the component, warnings and all.
            Diagnostic[] problems = [.. output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning)];
            Assert.True(problems.Length == 0, $"{why}: {string.Join("\n", problems)}");
        }
    }

    /// <summary>
    /// The runtime host publishes its assembly paths as one string joined by the platform's path
    /// separator. The engine's assembly is added by location, so that Component resolves in the
    /// snippets.
    /// </summary>
    private static IEnumerable<MetadataReference> References()
    {
        string[] platform = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return [.. platform.Select(p => MetadataReference.CreateFromFile(p)), MetadataReference.CreateFromFile(typeof(Component).Assembly.Location)];
    }
}
